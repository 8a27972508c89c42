using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// Runs a mission scene that is started on its own, without the boot scene and so without a
/// <see cref="GameManager"/>: at its creation it installs a game mode, initialises the run time with its own product
/// setting and becomes the run time's <see cref="IGameManager"/>; once the facade has loaded it starts offline play
/// against the in-process scene server and, when the scene's assets and the local player are ready, starts the game
/// ("BeforeCharacterSpawn", then "SceneStart"). Where a game manager exists it stands aside and only counts time.
/// No step times out: each wait tests once a frame. A persistent singleton; content type; main thread only.
/// </summary>
[ContentType]
public sealed class EditorSimulationManager : SingletonBase<EditorSimulationManager>, IGameManager
{
    /// <summary>The name the manager's object takes once it runs the scene.</summary>
    public const string ObjectName = "_EditorSimManager_";

    /// <summary>Start offline play once the facade has loaded.</summary>
    public bool enableSimulation = true;

    /// <summary>Handed to the run time's debug control before the local player is populated.</summary>
    public bool debugControlOn = true;

    /// <summary>The answer of <see cref="GetPlayerCountForDifficulty"/>.</summary>
    public int playerCount = 1;

    /// <summary>The authored difficulty; nothing reads it.</summary>
    public ADMIN_DIFFICULTY difficulty = ADMIN_DIFFICULTY.AD_NO_CHANGE;

    /// <summary>The product setting handed to the run time's one-time initialisation.</summary>
    public ProductSetting? currentProduct;

    /// <summary>The themed asset sets loaded (under this object) before play starts.</summary>
    public List<AssetTheme.ThemeByScene> assetToLoadList = [];

    /// <summary>Install the operator-driven arcade mode, else home play.</summary>
    public bool arcadeMode = true;

    /// <summary>The answer of <see cref="GetLocalPlayerStartingSlot"/>: the standing spot the local player is moved to.</summary>
    public int fixedStartSlot = 3;

    /// <summary>Seconds of engine frame time since the first frame; the answer of <see cref="TimeSinceGameStart"/>.</summary>
    [ContentIgnore]
    public float editorStartSimTime { get; private set; }

    /// <summary>The run time, cached when the component starts.</summary>
    [ContentIgnore]
    public GameRunTime? gameRunTime { get; private set; }

    /// <summary>Set when the start routine completes; never cleared.</summary>
    [ContentIgnore]
    public bool gameStarted { get; private set; }

    /// <summary>Kept for the scene's asset loads; nothing fills it.</summary>
    [ContentIgnore]
    public List<AssetHandle> assethandles { get; } = [];

    /// <summary>Always true: the registry takes the scene server's add-scene-prop notices at any time.</summary>
    public bool CanRegisterPreplacedProp => true;

    public bool GameStarted => gameStarted;

    /// <summary>Always false: nobody is waited for.</summary>
    public bool WaitingToStart => false;

    public int GetPlayerCountForDifficulty() => playerCount;

    public float TimeSinceGameStart() => editorStartSimTime;

    /// <summary>Always 1: there is no server timeline to catch up with.</summary>
    public float TimeLineSyncMultiplier(float time) => 1f;

    /// <summary>The engine's frame delta.</summary>
    public float GameDeltaTime() => Time.DeltaTime;

    public int GetLocalPlayerStartingSlot() => fixedStartSlot;

    /// <summary>Logs that the resource is not found and gives none; nothing calls it.</summary>
    public AssetReferenceResConfig? PropLookUpByResID(uint resID)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PropLookUpByResID {0} not found", resID));
        return null;
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void LoadRuntimeSettings()
    {
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void SaveRuntimeSettings()
    {
    }

    /// <summary>
    /// Once the facade has loaded (its second start-up event): unless a game manager exists by now, selects the active
    /// scene's game setting and, with <see cref="enableSimulation"/>, starts offline play of that scene with token 1
    /// and the start routine.
    /// </summary>
    public void OnFacadeLoaded()
    {
        if (GameManager.HasInstance)
        {
            return;
        }

        var runTime = RunTime();
        string sceneName = SceneManager.ActiveScene?.Name ?? string.Empty;
        runTime?.SetActiveScene(sceneName);
        if (!enableSimulation)
        {
            return;
        }

        Facade.Server?.StartOfflinePlay(sceneName, 1);
        Routines.Run(CheckingLoadingComplete(), this);
    }

    /// <summary>
    /// The start routine: the asset sets, then the scene's resources, then the local player's shell; then the debug
    /// control, the pre-placed props, "BeforeCharacterSpawn" and the local player's avatar; once every player has a
    /// body, the game starts with "SceneStart". Each wait tests once a frame.
    /// </summary>
    public IEnumerator<Wait> CheckingLoadingComplete()
    {
        if (AssetTheme.HasInstance && AssetTheme.Instance is { } themes)
        {
            themes.LoadSceneAsset(assetToLoadList, Transform);
            while (!themes.SceneAssetReady(assetToLoadList))
            {
                yield return Wait.NextFrame;
            }
        }

        if (SceneResourceLoader.TryGetInstance(out var resources))
        {
            // A loader started by the scene's own load steps is not started twice: its handles would never add up.
            if (!resources.loadResCalled)
            {
                resources.LoadResources();
            }

            while (!resources.IsReady())
            {
                yield return Wait.NextFrame;
            }
        }

        Log.Warning("CheckingLoadingComplete 1");
        while (NetObjManager.GetShell(Facade.myShell) is null)
        {
            yield return Wait.NextFrame;
        }

        var runTime = RunTime();
        runTime?.ToggleDebugControl(debugControlOn);
        runTime?.ExecuteRegisterReplacedProp();
        MessageBus.Send(GameManager.BeforeCharacterSpawnMessage);
        runTime?.PopulateLocalPlayer(runTime.GetGameSetting(SceneManager.ActiveScene?.Name ?? string.Empty));
        Log.Warning("CheckingLoadingComplete 1.5");
        while (runTime?.AllAvatarAttached() == false)
        {
            Log.Warning("AllAvatarAttached waiting");
            yield return Wait.NextFrame;
        }

        Log.Warning("CheckingLoadingComplete 2");
        gameStarted = true;
        MessageBus.Send(GameManager.SceneStartMessage);
        Log.Warning("CheckingLoadingComplete 3");
    }

    /// <summary>
    /// Registers the manager; unless a game manager exists, installs the game mode, initialises the run time once
    /// with <see cref="currentProduct"/>, waits for the facade, keeps itself across scenes and becomes the run time's
    /// data interface.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance || GameManagerPresent())
        {
            return;
        }

        var runTime = GameRunTime.Instance;
        runTime?.SetGameMode(arcadeMode ? new LocalOperatorArcadeGameMode() : new SimulationGameMode());
        if (runTime is null || !runTime.InitOnce(currentProduct))
        {
            return;
        }

        Facade.OnFacadeLoaded_2 -= OnFacadeLoaded;
        Facade.OnFacadeLoaded_2 += OnFacadeLoaded;
        KeepAcrossScenes(ObjectName);
        runTime.SetGameDataProvider(this);
    }

    protected override void Start() => gameRunTime = RunTime();

    protected override void Update() => editorStartSimTime += Time.DeltaTime;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Facade.OnFacadeLoaded_2 -= OnFacadeLoaded;
    }

    // A game manager later in the same scene has not woken yet, so the registration alone would miss it; none is
    // created to find out.
    private static bool GameManagerPresent() =>
        GameManager.HasInstance || SceneObject.FindObjectOfType<GameManager>(includeInactive: true) is { IsDestroyed: false };

    private GameRunTime? RunTime() => gameRunTime is { IsDestroyed: false } cached ? cached : GameRunTime.Instance;
}
