using System.Globalization;
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Sequencing;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// Starts a sequence at the same moment on every client (kind 4) and keeps it in step with the synced game clock:
/// each client takes its start from its own clock when the command arrives, and a routine sets the playback speed
/// from the lag between clock and sequence (the game manager's sync curve). The mission's main sequence also
/// becomes the run time's main sequence. Main thread only.
/// </summary>
[ContentType]
public sealed class NetSyncSequenceDirector : NetTimelineBase, INetSyncSequenceDirector
{
    public const ushort NetRefID = 4;

    public bool requireNetTimeSync = true;

    public bool isMainTimeline;

    public bool playOnSceneStart;

    /// <summary>The director played; the one on the same object when not authored.</summary>
    public PlayableDirector? playable;

    [ContentIgnore]
    public bool isPlaying { get; private set; }

    /// <summary>Game-clock time at which the sequence's time 0 lies.</summary>
    [ContentIgnore]
    public double startTime { get; private set; }

    [ContentIgnore]
    public double playableDuration { get; private set; }

    private RoutineHandle syncTimeLineHandle;
    private MessageHandler? sceneStartHandler;

    /// <summary>Scene entry point (and on "SceneStart" when asked for): on the host, the play command.</summary>
    public void Play_NET()
    {
        if (HostedProp() is { } prop)
        {
            NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, CreateBaseCommand(NetRefID));
        }
    }

    /// <summary>
    /// Every client: (re)starts the sequence from its start, unless the director component is disabled; with time
    /// sync, the start is taken from this client's game clock and the speed correction runs.
    /// </summary>
    public void Play_RPC()
    {
        if (isPlaying)
        {
            Stop_RPC();
        }

        if (playable is not { Enabled: true } director)
        {
            return;
        }

        director.Play();
        isPlaying = true;
        playableDuration = director.Duration;
        if (requireNetTimeSync)
        {
            startTime = TimeTracker.timeSinceGameStart - director.initialTime;
            syncTimeLineHandle = Routines.Run(SyncTimeLine(director), this);
        }
    }

    /// <summary>Every client: stops the speed correction and the sequence and rewinds it to 0; nothing when stopped.</summary>
    public void Stop_RPC()
    {
        if (!isPlaying)
        {
            return;
        }

        if (requireNetTimeSync)
        {
            Routines.Kill(syncTimeLineHandle);
        }

        if (playable is { IsDestroyed: false } director)
        {
            director.Stop();
            director.Time = 0.0;
        }

        isPlaying = false;
    }

    /// <summary>
    /// The speed correction: each frame, the lag (clock − start − sequence time) picks the speed from the game
    /// manager's curve; it ends when the graph is gone or the sequence has reached its duration, keeping the last
    /// speed. A failing step is logged and the next frame goes on.
    /// </summary>
    private IEnumerator<Wait> SyncTimeLine(PlayableDirector director)
    {
        var root = director.Root;
        while (true)
        {
            bool done = false;
            try
            {
                float lag = (float)(TimeTracker.timeSinceGameStart - startTime - director.Time);
                float speed = RunTimeView.RunTime?.gameDataProvider?.TimeLineSyncMultiplier(lag) ?? 1f;
                if (root is null || !root.IsValid() || director.Time >= playableDuration)
                {
                    done = true;
                }
                else
                {
                    root.SetSpeed(speed);
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Concat("Timeline[", SceneObject.Name, "], e=", e.Message));
            }

            if (done)
            {
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    protected override void Awake()
    {
        playable ??= SceneObject.GetComponent<PlayableDirector>();
        sceneStartHandler = OnSceneStart;
        MessageBus.Subscribe(GameManager.SceneStartMessage, sceneStartHandler);
    }

    protected override void Start()
    {
        if (!isMainTimeline || RunTimeView.RunTime is not { } runTime || playable is null)
        {
            return;
        }

        runTime.MainTimelinePlayable?.Stop();
        runTime.MainTimelinePlayable = new DirectorSequence(playable);
        runTime.GameDuration = (float)playable.Duration;
    }

    protected override void OnDisable() => Stop_RPC();

    protected override void OnDestroy()
    {
        if (sceneStartHandler is not null)
        {
            MessageBus.Unsubscribe(GameManager.SceneStartMessage, sceneStartHandler);
            sceneStartHandler = null;
        }

        Stop_RPC();
    }

    protected override void OnApplicationQuit() => Routines.Kill(syncTimeLineHandle);

    private void OnSceneStart(Message message)
    {
        if (playOnSceneStart)
        {
            Play_NET();
        }
    }

    /// <summary>The state for a log line.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} playing={1} start={2}", SceneObject.Name, isPlaying, startTime);
}
