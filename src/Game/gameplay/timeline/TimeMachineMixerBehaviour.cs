using Engine.Logging;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>
/// The time-machine track's mixer, one per playing: each frame, for each clip under the play head that has not
/// paused yet, a jump whose condition holds sets the director's time (counting down its counter) and a pause whose
/// condition holds pauses the director once. One jump a frame: the clips after it are read at the new time next
/// frame. A jump to a label no marker carries is an authoring fault, logged once per label and skipped. Main thread
/// only, inside the sequencer.
/// </summary>
internal sealed class TimeMachineMixerBehaviour(PlayableDirector? director, Dictionary<string, double> markers, string owner) : PlayableBehaviour
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (director is not { IsDestroyed: false })
        {
            return;
        }

        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            if (playable.GetInputWeight(i) <= 0f || playable.GetInput(i)?.GetBehaviour<TimeMachineBehaviour>() is not { clipExecuted: false } clip)
            {
                continue;
            }

            switch (clip.action)
            {
                case TimeMachineBehaviour.TimeMachineAction.JumpToTime when clip.ConditionMet():
                    director.Time = clip.timeToJumpTo;
                    clip.loopedCounter--;
                    return;
                case TimeMachineBehaviour.TimeMachineAction.JumpToMarker when clip.ConditionMet():
                    if (!markers.TryGetValue(clip.markerToJumpTo, out double start))
                    {
                        if (reported.Add(clip.markerToJumpTo))
                        {
                            Log.Error($"Time machine of {owner}: no marker '{clip.markerToJumpTo}' to jump to");
                        }

                        break;
                    }

                    director.Time = start;
                    clip.loopedCounter--;
                    return;
                case TimeMachineBehaviour.TimeMachineAction.Pause when clip.ConditionMet():
                    director.Pause();
                    clip.clipExecuted = true;
                    break;
            }
        }
    }
}
