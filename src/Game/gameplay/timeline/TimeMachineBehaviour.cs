using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>
/// A time-machine clip's behaviour: a marker, a jump (to a time, or to a marker's start) or a pause, under a
/// condition: always, never, or a counter of jumps set to <see cref="loopCount"/> each time the timeline's graph
/// starts. Its track's mixer acts on it while the clip is under the play head. Main thread only, inside the sequencer.
/// </summary>
public sealed class TimeMachineBehaviour : PlayableBehaviour
{
    public TimeMachineAction action;

    public Condition condition;

    /// <summary>The label of the marker to jump to.</summary>
    public string markerToJumpTo = string.Empty;

    /// <summary>This clip's label, when it is a marker.</summary>
    public string markerLabel = string.Empty;

    /// <summary>Seconds to jump to.</summary>
    public float timeToJumpTo;

    /// <summary>How many jumps a counter clip makes.</summary>
    public int loopCount;

    /// <summary>A pause has happened in this playing.</summary>
    public bool clipExecuted;

    /// <summary>Jumps left; set to <see cref="loopCount"/> when the graph starts.</summary>
    public int loopedCounter;

    /// <summary>What the clip does.</summary>
    public enum TimeMachineAction
    {
        Marker = 0,
        JumpToTime = 1,
        JumpToMarker = 2,
        Pause = 3,
    }

    /// <summary>When the clip acts.</summary>
    public enum Condition
    {
        Always = 0,
        Never = 1,
        Counter = 2,
    }

    /// <summary>Whether the clip acts now: always, never, or while the counter has jumps left.</summary>
    public bool ConditionMet() => condition switch
    {
        Condition.Always => true,
        Condition.Counter => loopedCounter > 0,
        _ => false,
    };

    public override void OnGraphStart(Playable playable)
    {
        loopedCounter = loopCount;
        clipExecuted = false;
    }
}
