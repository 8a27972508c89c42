using System.Globalization;
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Sequencing;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mission's main timeline, whose time the host drives for every peer: from <see cref="StartGame"/> on, the
/// host of the prop sends each frame's scaled time × <see cref="timerMul"/> as prop command 25 sub-command 3; every
/// peer, the host included when the command comes back, adds the steps to <see cref="targetTime"/> after all frame
/// updates, tells the bus ("NetSyncedUpdate", the step as data) and brings its director to that time: a director
/// within <see cref="SnapDistance"/> of it plays at target ÷ time, held to <see cref="MinSpeed"/> –
/// <see cref="MaxSpeed"/>; one further off (a late joiner) is set to it and evaluated at once. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class RegisterTimeLineToGameManager : NetTimelineBase, ITimelineTimeReceiver
{
    /// <summary>The bus message of each applied step, with the step (a float) as data.</summary>
    public const string NetSyncedUpdateMessage = "NetSyncedUpdate";

    /// <summary>Seconds between director and target beyond which the director is set to the target.</summary>
    public const double SnapDistance = 1.0;

    /// <summary>The slowest and fastest catch-up speeds.</summary>
    public const double MinSpeed = 0.5;

    public const double MaxSpeed = 2.0;

    /// <summary>The most steps kept for one frame; later ones fold into the last, so the target stays right.</summary>
    private const int MaxPendingSteps = 600;

    /// <summary>The mission timeline; the director on the same object when not authored.</summary>
    public PlayableDirector? pd;

    /// <summary>Timeline time that the host's clock has reached; only grows.</summary>
    [ContentIgnore]
    public float targetTime;

    /// <summary>Multiplier of the host's frame time.</summary>
    public float timerMul = 1f;

    /// <summary>Set by <see cref="StartGame"/>.</summary>
    [ContentIgnore]
    public bool gameStarted;

    private readonly List<float> pendingSteps = [];
    private readonly Action afterAllUpdates;
    private EngineLoop? hooked;

    public RegisterTimeLineToGameManager() => afterAllUpdates = ApplyPendingSteps;

    /// <summary>The steps received and not yet applied, oldest first.</summary>
    public IReadOnlyList<float> PendingSteps => pendingSteps;

    /// <summary>Bound in scenes, on every peer: plays the director, and on the host starts sending the steps.</summary>
    public void StartGame()
    {
        pd?.Play();
        gameStarted = true;
    }

    /// <summary>Host only: this frame's step as command 25 sub-command 3 for the prop.</summary>
    public void TimeLineTimeUpdate_Net()
    {
        if (HostedProp() is not { } prop)
        {
            return;
        }

        var command = CreateBaseCommand(TimelineTimePayload.SubCommand);
        TimelineTimePayload.AppendStep(command.meta, Time.DeltaTime * timerMul);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every peer (the command's handler): keeps the step for the end of the frame. A step that is not a finite
    /// number of seconds, 0 or more, is refused: the target only grows.
    /// </summary>
    public void TimeLineTimeUpdate_RPC(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Main timeline {SceneObject.Name}: refused a time step of {delta}"));
            return;
        }

        if (pendingSteps.Count >= MaxPendingSteps)
        {
            pendingSteps[^1] += delta;
            return;
        }

        pendingSteps.Add(delta);
    }

    protected override void Awake()
    {
        pd ??= SceneObject.GetComponent<PlayableDirector>();
        if (pd is not null)
        {
            pd.playOnAwake = false;
            pd.timeUpdateMode = DirectorUpdateMode.GameTime;
        }
    }

    protected override void Start()
    {
        // This timeline takes over from a main sequence that is already running.
        if (GameRunTime.HasInstance && GameRunTime.Instance?.MainTimelinePlayable is { } running)
        {
            running.Stop();
        }
    }

    protected override void OnEnable()
    {
        if (hooked is null)
        {
            hooked = EngineLoop.Current;
            hooked.AddHook(FrameHook.AfterAllUpdates, afterAllUpdates);
        }
    }

    protected override void OnDisable()
    {
        hooked?.RemoveHook(FrameHook.AfterAllUpdates, afterAllUpdates);
        hooked = null;
    }

    protected override void Update()
    {
        if (gameStarted)
        {
            TimeLineTimeUpdate_Net();
        }
    }

    /// <summary>After all frame updates: the steps in order into the target, each told on the bus, then the catch-up.</summary>
    private void ApplyPendingSteps()
    {
        for (int i = 0; i < pendingSteps.Count; i++)
        {
            float step = pendingSteps[i];
            targetTime += step;

            // The step travels boxed: only when someone listens, so a frame allocates nothing otherwise.
            if (MessageBus.HasListeners(NetSyncedUpdateMessage))
            {
                MessageBus.Send(NetSyncedUpdateMessage, step, this);
            }
        }

        pendingSteps.Clear();
        CatchUp();
    }

    /// <summary>
    /// Brings a playing director toward the target (held to the sequence's length, where a director stays): set to it
    /// when more than <see cref="SnapDistance"/> away, else played at target ÷ time within the speed bounds.
    /// </summary>
    private void CatchUp()
    {
        if (pd is not { IsDestroyed: false } director || director.PlayableGraph is not { } graph || !graph.IsValid() || director.Root is not { } root)
        {
            return;
        }

        double time = director.Time;
        double length = director.Duration;
        double target = length > 0.0 ? Math.Min(targetTime, length) : targetTime;
        if (Math.Abs(target - time) > SnapDistance)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Main timeline {SceneObject.Name} snaps from {time:F2} s to {target:F2} s"));
            director.Time = target;
            director.Evaluate();
            root.SetSpeed(1.0);
            return;
        }

        if (time > 0.0)
        {
            root.SetSpeed(Math.Clamp(target / time, MinSpeed, MaxSpeed));
        }
    }
}
