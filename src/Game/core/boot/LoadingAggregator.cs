using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.StateMachines;

namespace Quillfrost.Core;

/// <summary>
/// The boot machine: brings the client from its first scene to a playable state (the asset system, the game mode
/// and the configuration file, the core theme, the connection to the game server, then the per-game asset loads),
/// reporting one progress value from 0 to 1 and raising the events the first scene's content listens to. A lost
/// game-server connection sends it back to the game-mode step (<see cref="Restart"/>). A persistent singleton; the
/// touch-screen mode derives its own loader and replaces <see cref="InitSystems"/>. The machine's steps are in
/// LoadingAggregator.Steps.cs. Main thread only.
/// </summary>
[ContentType]
public partial class LoadingAggregator : SingletonBase<LoadingAggregator>
{
    /// <summary>The name the loader's object takes at creation.</summary>
    public const string ObjectName = "_LoadingAggregator_";

    /// <summary>The message that starts the boot, like <see cref="StartLoading"/>.</summary>
    public const string FadeOutMessage = "LoadingAggregator_FadeOut";

    /// <summary>The message sent when the game mode is loaded.</summary>
    public const string GameModeLoadedMessage = "GameModeLoaded";

    /// <summary>Real seconds between connection attempts while the game server stays disconnected.</summary>
    public const float RetrySeconds = 15f;

    /// <summary>The states, in the order the machine passes them.</summary>
    public enum LoadState
    {
        LS_None,
        LS_FadeOut,
        LS_InitAssetSystem,
        LS_Load_GameMode,
        LS_Theme_CoreAsset,
        LS_NetWorkConnection,
        LS_Done,
    }

    public enum LoadTrigger
    {
        LT_NextState,
        LT_AssetSystemReady,
        LT_Load_Theme_Core,
        LT_CONNECT,
        LT_DONE,
        LT_RESTART,
    }

    /// <summary>The asynchronous loading priority of the content system.</summary>
    public enum LoadingPriority
    {
        Low,
        BelowNormal,
        Normal,
        High,
    }

    /// <summary>The asset-theme loader, set with the scene; the registered one when the scene names none.</summary>
    public AssetTheme? themeSystem;

    /// <summary>Raised when the game-mode step starts; set with the scene.</summary>
    public SceneEvent onCoreSystemStarted = new();

    /// <summary>Raised when the game-mode step ends; set with the scene.</summary>
    public SceneEvent onGameModeLoaded = new();

    /// <summary>Raised when the boot is done; set with the scene.</summary>
    public SceneEvent onCoreSystemLoaded = new();

    /// <summary>The login system the network step drives; none selects the offline login.</summary>
    public static Func<ILoginSystem>? LoginSystemProvider { get; set; }

    /// <summary>The region pinger's status; none while the network client has not installed it.</summary>
    public static IRegionPingStatus? RegionPing { get; set; }

    /// <summary>The progress value, for the loading screen.</summary>
    public event Action<float>? onProgress;

    /// <summary>The progress value.</summary>
    [ContentIgnore]
    public float loadProgress { get; private set; }

    /// <summary>The share of the progress given to the core theme.</summary>
    [ContentIgnore]
    public float remainProgress { get; private set; }

    /// <summary>Real time of the last connection attempt.</summary>
    [ContentIgnore]
    public float LS_NetWorkConnection_StartTime { get; private set; }

    /// <summary>The login system, set by <see cref="InitSystems"/>.</summary>
    [ContentIgnore]
    public ILoginSystem? loginSystem { get; protected set; }

    /// <summary>The mission images requested by the game-mode step.</summary>
    [ContentIgnore]
    public List<AssetHandle> missionDataTexture { get; } = [];

    /// <summary>The content system's loading priority, which the boot raises while it loads and lowers after.</summary>
    [ContentIgnore]
    public LoadingPriority backgroundLoadingPriority { get; private set; } = LoadingPriority.Normal;

    /// <summary>Milliseconds per frame the content system may spend on uploads; the boot raises it to 6.</summary>
    [ContentIgnore]
    public int asyncUploadTimeSlice { get; private set; } = 2;

    /// <summary>The content system's upload buffer size in MB (kept for the log line).</summary>
    [ContentIgnore]
    public int asyncUploadBufferSize { get; private set; } = 16;

    private StateMachine<LoadState, LoadTrigger>? _state;

    /// <summary>The machine's state (<see cref="LoadState.LS_None"/> before it is built).</summary>
    public LoadState State => _state?.State ?? LoadState.LS_None;

    /// <summary>Whether the boot is done.</summary>
    public bool CoreSystemLoaded() => State == LoadState.LS_Done;

    public float GetLoadPercentage() => loadProgress;

    /// <summary>Starts the boot; for the first scene's content to call once.</summary>
    public void StartLoading() => Fire(LoadTrigger.LT_NextState);

    /// <summary>Starts again from the game-mode step (when the game-server connection was lost after the boot).</summary>
    public void Restart() => Fire(LoadTrigger.LT_RESTART);

    /// <summary>Sets the login system: the installed provider's, else the offline login.</summary>
    public virtual void InitSystems() => loginSystem = LoginSystemProvider?.Invoke() ?? new OfflineLoginSystem();

    /// <summary>Forgets the installed roads; tests call it between cases.</summary>
    internal static void ResetState()
    {
        LoginSystemProvider = null;
        RegionPing = null;
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ObjectName);
        if (!Application.IsPlaying)
        {
            return;
        }

        InitSystems();
        MessageBus.Subscribe(FadeOutMessage, OnFadeOutMessage);
        BuildStateMachine();
    }

    protected override void Update()
    {
        if (_state is not null)
        {
            Step();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isDuplicateInstance)
        {
            MessageBus.Unsubscribe(FadeOutMessage, OnFadeOutMessage);
        }
    }

    private void OnFadeOutMessage(Message message) => StartLoading();

    private bool Fire(LoadTrigger trigger) => _state?.Fire(trigger) ?? false;

    private AssetTheme? Themes => themeSystem is { IsDestroyed: false } theme ? theme : AssetTheme.HasInstance ? AssetTheme.Instance : null;

    private void RaiseProgress(float value) => onProgress?.Invoke(value);
}
