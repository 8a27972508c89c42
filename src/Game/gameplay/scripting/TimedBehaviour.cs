using System.Globalization;
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// A mission event at a set game time: on "SceneStart" a routine waits until the synced time since the game started
/// (<see cref="TimeTracker.timeSinceGameStart"/>, the same on every peer) passes <see cref="timeToTrigger"/>, then
/// fires <see cref="EventToTrigger_RPC"/>, once. Scene events may fire it early (<see cref="ManualTrigger"/>) or move
/// its time (<see cref="ChangeDelta_RPC"/>). Content type; main thread only.
/// </summary>
[ContentType]
public sealed class TimedBehaviour : Component
{
    /// <summary>Fired once; every peer fires it from its own synced clock.</summary>
    public SceneEvent EventToTrigger_RPC = new();

    /// <summary>Time itself from the scene's start; cleared when its routine ends.</summary>
    public bool selfTimer = true;

    /// <summary>Seconds of synced game time at which it fires.</summary>
    public float timeToTrigger;

    /// <summary>Has fired.</summary>
    [ContentIgnore]
    public bool triggered;

    /// <summary>The waiting routine.</summary>
    [ContentIgnore]
    public RoutineHandle handle;

    private readonly MessageHandler onSceneStart;

    public TimedBehaviour() => onSceneStart = OnSceneStart;

    /// <summary>Fires now (a waiting routine then ends without firing).</summary>
    public void ManualTrigger()
    {
        triggered = true;
        EventToTrigger_RPC.Invoke();
    }

    /// <summary>Moves the time it fires at by the change, in seconds.</summary>
    public void ChangeDelta_RPC(float change)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ChangeDelta_RPC go {0} called {2} += {1}", SceneObject.Name, change, timeToTrigger));
        timeToTrigger += change;
    }

    protected override void Awake() => MessageBus.Subscribe(GameManager.SceneStartMessage, onSceneStart);

    protected override void OnDisable()
    {
        if (selfTimer)
        {
            Routines.Kill(handle);
        }
    }

    protected override void OnDestroy() => MessageBus.Unsubscribe(GameManager.SceneStartMessage, onSceneStart);

    private void OnSceneStart(Message message)
    {
        if (selfTimer)
        {
            // A second scene start restarts the wait rather than running two.
            Routines.Kill(handle);
            handle = Routines.Run(WaitForTime(), this);
        }
    }

    private IEnumerator<Wait> WaitForTime()
    {
        while (!triggered && timeToTrigger > TimeTracker.timeSinceGameStart)
        {
            yield return Wait.NextFrame;
        }

        if (!triggered)
        {
            triggered = true;
            EventToTrigger_RPC.Invoke();
        }

        selfTimer = false;
    }
}
