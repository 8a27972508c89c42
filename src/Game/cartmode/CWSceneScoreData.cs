using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The stage times of a run: entry i is the stage clock when level i of the path was completed or the game ended in
/// it. The clock runs from the end of the scene load and is not reset at a level change, so each entry is the time
/// since the scene loaded and the last entry is the time of the whole run (<see cref="TotalTime"/>, not a sum).
/// Reading or writing an index past the end grows the list with zeros; an index above <see cref="MaxStageIndex"/>
/// is refused (logged), so a stray index cannot make the list take memory without bound. Main thread.
/// </summary>
public sealed class CWSceneScoreData
{
    /// <summary>The highest stage index the list grows to.</summary>
    public const int MaxStageIndex = 1000;

    /// <summary>Read only when the score is saved; nothing in the mode writes it.</summary>
    public int HighestScore;

    /// <summary>The stage times in seconds, by stage index.</summary>
    public List<float> StageTime { get; } = [];

    /// <summary>Stores the time at the index, growing the list with zeros to it; a negative or too high index is refused.</summary>
    public void SetStageTime(int stageIndex, float time)
    {
        if (stageIndex < 0 || !Fits(stageIndex))
        {
            if (stageIndex < 0)
            {
                Engine.Logging.Log.Warning($"A stage time for the stage {stageIndex} is not stored: stages count from 0.");
            }

            return;
        }

        Utls.ExpendList(StageTime, stageIndex);
        StageTime[stageIndex] = time;
    }

    /// <summary>The time at the index (growing the list with zeros to it); 0 for a negative or too high index.</summary>
    public float GetStageTime(int stageIndex)
    {
        if (stageIndex < 0 || !Fits(stageIndex))
        {
            return 0f;
        }

        Utls.ExpendList(StageTime, stageIndex);
        return StageTime[stageIndex];
    }

    /// <summary>The last entry, or 0 for an empty list.</summary>
    public float TotalTime() => StageTime.Count == 0 ? 0f : StageTime[^1];

    private static bool Fits(int stageIndex)
    {
        if (stageIndex <= MaxStageIndex)
        {
            return true;
        }

        Engine.Logging.Log.Warning($"The stage {stageIndex} is beyond the last stage a run can have ({MaxStageIndex}); it is not kept.");
        return false;
    }
}
