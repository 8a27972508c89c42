using Engine.Animation;
using Engine.Assets;
using Engine.Messaging;
using Engine.Physics;
using Engine.Storage;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// Walks every client through the same states for each scene change, in step with the scene server (the
/// game-state machine, GameManager.StateMachine.cs), keeps the options and the configuration file
/// (GameManager.Options.cs, GameManager.Config.cs), follows the client net state's login events
/// (GameManager.NetClient.cs) and offers the scenes' small services (GameManager.Services.cs). It is the run
/// time's data interface (<see cref="IGameManager"/>). A persistent singleton created in the first scene. Main
/// thread only.
/// </summary>
[ContentType]
public sealed partial class GameManager : SingletonBase<GameManager>, IGameManager
{
    /// <summary>The name the manager's object takes at creation.</summary>
    public const string ObjectName = "_GameManager_";

    /// <summary>The tag under which other subsystems start their clean-up routines.</summary>
    public const string CleanUpTag = "CleanUp";

    /// <summary>Start options, set with the scene.</summary>
    public StartOptions startOptions = new();

    /// <summary>The multiplier of the main mission sequence's catch-up over its lag in seconds; set with the scene.</summary>
    public AnimationCurve TimelineSyncCurve = AnimationCurve.Constant(1f);

    /// <summary>Playback-speed multiplier of networked motion over the seconds buffered in a pose queue; set with the scene.</summary>
    public AnimationCurve NetCatchUpCurve = AnimationCurve.Constant(1f);

    /// <summary>Extra catch-up multiplier of low-detail objects when the curve gives more than 1.</summary>
    public float LowDetailNetcatchUpMul = 2f;

    /// <summary>Seconds of poses kept buffered for low-detail objects.</summary>
    public float LowDetailPoseQueueBuffer = 0.1f;

    /// <summary>The decal manager of the loaded scene, while there is one; the characters subsystem installs it.</summary>
    public static IDecalManager? Decals { get; set; }

    /// <summary>The login manager's connect request; none until the network client installs it.</summary>
    public static IGameServerConnector? ServerConnector { get; set; }

    /// <summary>The run time, kept when the facade has loaded.</summary>
    [ContentIgnore]
    public GameRunTime? _runTimeManager { get; private set; }

    /// <summary>Raised with the new difficulty when a difficulty notice arrives.</summary>
    public event Action<byte>? onDifficultyChangeRPC;

    /// <inheritdoc/>
    public bool CanRegisterPreplacedProp => gameState == GameState.RegisterPreplacedProp;

    /// <inheritdoc/>
    public bool GameStarted => gameState == GameState.Started;

    /// <inheritdoc/>
    public bool WaitingToStart => gameState == GameState.WaitingToStart;

    /// <summary>The number of player shells in the object registry.</summary>
    public int GetPlayerCountForDifficulty() => GameRunTime.Registry?.GetShellCount() ?? 0;

    /// <summary>The registry's synchronised game clock.</summary>
    public float TimeSinceGameStart() => GameRunTime.Registry?.SyncedTimeSinceGameStart ?? 0f;

    public float TimeLineSyncMultiplier(float time) => TimelineSyncCurve.Evaluate(time);

    public float GameDeltaTime() => TimeTracker.deltaTime;

    /// <summary>The fixed standing slot of this station, -1 for none.</summary>
    public int GetLocalPlayerStartingSlot() => Preferences.GetInt(k_FixedPlayerSlot, -1);

    /// <summary>Forgets the installed roads and the per-process option state; tests call it between cases.</summary>
    internal static void ResetState()
    {
        Decals = null;
        ServerConnector = null;
        k_ServerRegionKey = DefaultServerRegionKey;
        SystemLanguageOverride = null;
        GarbageCollection.SetAutomatic(true);
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            // The registered manager keeps its machine; this one is destroyed next frame.
            return;
        }

        KeepAcrossScenes(ObjectName);

        GameRunTime.Instance?.SetGameDataProvider(this);
        ApplySystemLanguageDefaults();
        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        Facade.OnFacadeLoaded += OnFacadeLoaded;
        ResetSceneSettings();
        BuildStateMachine();
    }

    protected override void Start()
    {
        if (startOptions.profileToFile && !isDuplicateInstance)
        {
            Engine.Logging.Log.Warning("The start option profileToFile asks for the engine's profiler, which this engine does not have; no profile is written.");
        }
    }

    protected override void OnEnable()
    {
        MessageBus.Subscribe(LevelLoadDoneFadeOutMessage, OnLevelLoadDoneFadeOut);
        MessageBus.Subscribe(LevelLoadDoneLoadingMessage, OnLevelLoadDoneLoading);
    }

    protected override void OnDisable()
    {
        MessageBus.Unsubscribe(LevelLoadDoneFadeOutMessage, OnLevelLoadDoneFadeOut);
        MessageBus.Unsubscribe(LevelLoadDoneLoadingMessage, OnLevelLoadDoneLoading);
    }

    protected override void Update()
    {
        if (_gameStateMachine is not null)
        {
            StepStateMachine();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isDuplicateInstance)
        {
            return;
        }

        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        UnhookNetClient();
        UnhookRegistry();
        GarbageCollection.SetAutomatic(true);
    }

    /// <summary>
    /// The start-up event: keeps the run time, initialises it with the product setting, switches off the automatic
    /// synchronisation of physics transforms, and listens to the registry's scene sections and custom notices.
    /// </summary>
    internal void OnFacadeLoaded()
    {
        facadeLoaded = true;
        _runTimeManager = GameRunTime.Instance;
        _runTimeManager?.InitOnce(GetProductSetting());
        if (Physics.AutoSyncTransforms)
        {
            Physics.AutoSyncTransforms = false;
        }

        HookRegistry();
    }

    /// <summary>The scene settings of the creation step: difficulty 0, language 1, arena 400 by 400, ammo setting 1.</summary>
    private static void ResetSceneSettings()
    {
        if (GameRunTime.Instance is not { } runTime)
        {
            return;
        }

        var settings = runTime.sceneSettings;
        settings.difficulty = 0;
        settings.language = 1;
        settings.areaSize_Length = 400;
        settings.areaSize_Width = 400;
        settings.ammo_setting = 1;
    }

    private GameRunTime? RunTime => _runTimeManager ?? (GameRunTime.HasInstance ? GameRunTime.Instance : null);

    private INetObjRegistry? hookedRegistry;
    private bool facadeLoaded;

    private void HookRegistry()
    {
        UnhookRegistry();
        if (GameRunTime.Registry is not { } registry)
        {
            return;
        }

        hookedRegistry = registry;
        registry.OnSceneLoadCallback += OnSceneNotice;
        registry.OnClientCustomNoticeCallback += OnClientCustomNotice;
    }

    private void UnhookRegistry()
    {
        if (hookedRegistry is null)
        {
            return;
        }

        hookedRegistry.OnSceneLoadCallback -= OnSceneNotice;
        hookedRegistry.OnClientCustomNoticeCallback -= OnClientCustomNotice;
        hookedRegistry = null;
    }
}
