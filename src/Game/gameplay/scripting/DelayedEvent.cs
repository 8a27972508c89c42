using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Fires <see cref="eventToTrigger"/> once, <see cref="delaySecond"/> seconds of game time after its first trigger
/// (at start, or when <see cref="ManualTrigger"/> is called from a scene event). The wait survives scene loads by
/// design: the event still fires after one, and its calls and listeners that went with the old scene are skipped.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class DelayedEvent : Component
{
    /// <summary>Trigger at start.</summary>
    public bool TriggerOnStart = true;

    /// <summary>Seconds from the trigger to the event.</summary>
    public float delaySecond = 1f;

    public SceneEvent eventToTrigger = new();

    /// <summary>The handle of the scheduled event, made at the first trigger.</summary>
    [ContentIgnore]
    public CallbackTimer.Handle? delayedEventHandle;

    /// <summary>Has been triggered.</summary>
    [ContentIgnore]
    public bool triggered;

    /// <summary>Schedules the event, once: a second call does nothing.</summary>
    public void ManualTrigger()
    {
        if (triggered)
        {
            return;
        }

        triggered = true;
        delayedEventHandle ??= new CallbackTimer.Handle();
        CallbackTimer.In(delaySecond, eventToTrigger.Invoke, delayedEventHandle);
        delayedEventHandle.CancelOnLoad = false;
    }

    protected override void Start()
    {
        if (TriggerOnStart)
        {
            ManualTrigger();
        }
    }
}
