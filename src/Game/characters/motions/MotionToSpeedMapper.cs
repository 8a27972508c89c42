using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The monster's table from a motion phase to its path agent's speed, read by the prop's agent-speed hook while a
/// motion in agent-speed mode runs. Authored as <see cref="speedData"/>; the map is built from it when the component
/// is created. A phase listed twice keeps its first speed: the later entry is logged as a data error and the
/// entries after it still count. Main thread.
/// </summary>
[ContentType]
public sealed class MotionToSpeedMapper : Component, IMotionToSpeedMapper
{
    /// <summary>One authored row: a phase and the agent speed while it plays.</summary>
    public sealed class MotionSpeedData
    {
        public int phase;

        public float speed;
    }

    public MotionSpeedData[] speedData = [];

    /// <summary>Phase → path-agent speed, built from <see cref="speedData"/>.</summary>
    [ContentIgnore]
    public Dictionary<int, float> PhaseToSpeedMap { get; } = [];

    public bool TryGetSpeed(int phase, out float speed) => PhaseToSpeedMap.TryGetValue(phase, out speed);

    /// <summary>Rebuilds the map from the table, in table order.</summary>
    public void RefreshTuning()
    {
        PhaseToSpeedMap.Clear();
        foreach (var entry in speedData)
        {
            if (entry is null)
            {
                continue;
            }

            if (!PhaseToSpeedMap.TryAdd(entry.phase, entry.speed))
            {
                Log.Error($"MotionToSpeedMapper on {SceneObject.Name}: phase {entry.phase} is listed twice; its first speed {PhaseToSpeedMap[entry.phase]} is kept, {entry.speed} is ignored");
            }
        }
    }

    protected override void Awake() => RefreshTuning();
}
