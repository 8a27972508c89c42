using Engine.Assets;
using Engine.Messaging;

namespace Quillfrost.Core;

/// <summary>
/// The one run-time object of a running client: the active product and its game settings by scene, the scene
/// token, the active game mode and the game-state machine's data interface. The questions every subsystem asks of
/// the current game are in GameRunTime.Game.cs; the local player (avatar and item requests, the client net state)
/// in GameRunTime.LocalPlayer.cs; scene references and standing spots in GameRunTime.Rig.cs; its scene side
/// (loading, activation, unloading, the offline scene change and pre-placed props) in GameRunTime.SceneLoading.cs.
/// A persistent singleton reached as <see cref="SingletonBase{T}.Instance"/>. Main thread only.
/// </summary>
[ContentType]
public sealed partial class GameRunTime : SingletonBase<GameRunTime>
{
    /// <summary>The name the run-time object takes at creation.</summary>
    public const string ObjectName = "_GameRunTime_";

    /// <summary>The product's settings; set once by <see cref="InitOnce"/>.</summary>
    public ProductSetting? activeProduct;

    /// <summary>Scene load name → game setting, built by <see cref="InitOnce"/>.</summary>
    public readonly Dictionary<string, GameSetting> gameSettingMap = new(StringComparer.Ordinal);

    /// <summary>The game setting of the active scene.</summary>
    public GameSetting? activeGameSetting;

    /// <summary>The name given to the last <see cref="SetActiveScene"/>.</summary>
    public string activeSceneName = string.Empty;

    /// <summary>The product's normal missions, built by <see cref="InitOnce"/>.</summary>
    public List<MissionDataDisplay> missionList = [];

    /// <summary>The selected mission came from a custom selector; cleared by every activation.</summary>
    public bool setByCustomMissionSelector;

    public bool gameRunTimeInited;

    /// <summary>The token of the scene this client is in; sent with every spawn request and scene change.</summary>
    public int currentSceneToken;

    /// <summary>The active game mode, set by the boot machine or the offline simulation.</summary>
    public IGameMode? gameModeSetting;

    /// <summary>The game-state machine's data interface, set by whichever game manager is created.</summary>
    public IGameManager? gameDataProvider;

    /// <summary>The road to the scene server; installed by the network client.</summary>
    public static ISceneServerSender? SceneServer { get; set; }

    /// <summary>The networked-object registry's scene-prop side; installed by the registry.</summary>
    public static IScenePropRegistry? PropRegistry { get; set; }

    private static INetObjRegistry? registry;

    /// <summary>
    /// The networked-object registry as the game core uses it; installed by the registry (which makes it the
    /// <see cref="PropRegistry"/> too). Installing one raises <see cref="RegistryInstalled"/>.
    /// </summary>
    public static INetObjRegistry? Registry
    {
        get => registry;
        set
        {
            registry = value;
            if (value is not null)
            {
                PropRegistry = value;
            }

            RegistryInstalled?.Invoke();
        }
    }

    /// <summary>Raised when a registry is installed or removed, so listeners of its notices hook the new one.</summary>
    public static event Action? RegistryInstalled;

    /// <summary>Makes the client net state; installed by the network client.</summary>
    public static INetClientFactory? NetClientFactory { get; set; }

    /// <summary>What this machine tells about itself for the device map; installed by the network client.</summary>
    public static IDeviceInfoSource? DeviceInfo { get; set; }

    public GameSetting? Game => activeGameSetting;

    public ProductSetting? ActiveProduct => activeProduct;

    public IGameManager? gameDataInterface => gameDataProvider;

    /// <summary>
    /// Takes the product once per process: builds the game settings by scene and the mission list. Answers false,
    /// changing nothing, when it has run before. Scene load names must be unique: a repeated one is logged as a
    /// configuration error and the initialisation stops before it is marked done.
    /// </summary>
    public bool InitOnce(ProductSetting? productSetting)
    {
        if (gameRunTimeInited)
        {
            return false;
        }

        if (productSetting is null)
        {
            Engine.Logging.Log.Error("GameRunTime.InitOnce: no product setting.");
            return false;
        }

        gameSettingMap.Clear();
        var list = productSetting.gameSettingMap?.gameList ?? [];
        foreach (var entry in list)
        {
            if (entry?.gameSetting is null)
            {
                continue;
            }

            if (!gameSettingMap.TryAdd(entry.sceneLoadName, entry.gameSetting))
            {
                Engine.Logging.Log.Error($"GameRunTime.InitOnce: the scene {entry.sceneLoadName} has two game settings in {productSetting.Key}.");
                gameSettingMap.Clear();
                return false;
            }
        }

        activeProduct = productSetting;
        missionList = GetMissionList();
        gameRunTimeInited = true;
        return true;
    }

    /// <summary>Makes the scene the active one: remembers its name and takes its game setting.</summary>
    public void SetActiveScene(string sceneName)
    {
        activeSceneName = sceneName ?? string.Empty;
        activeGameSetting = GetGameSetting(activeSceneName);
        if (activeGameSetting is not null)
        {
            Engine.Logging.Log.Info("SetActiveScene game setting " + activeGameSetting.Key);
        }
    }

    /// <summary>
    /// The game setting of a scene: none without a product; the mapped one; else, with a warning, the product's
    /// first listed setting.
    /// </summary>
    public GameSetting? GetGameSetting(string sceneName)
    {
        if (activeProduct is null)
        {
            return null;
        }

        if (sceneName is not null && gameSettingMap.TryGetValue(sceneName, out var setting))
        {
            return setting;
        }

        Engine.Logging.Log.Warning("scene " + sceneName + " not found, Default game mode used");
        var list = activeProduct.gameSettingMap?.gameList;
        return list is { Length: > 0 } ? list[0]?.gameSetting : null;
    }

    /// <summary>The game name of a scene's game setting; empty when there is none.</summary>
    public string GetGameName(string sceneName) => GetGameSetting(sceneName)?.gameName ?? string.Empty;

    /// <summary>The game name of the active scene's game setting; empty when there is none.</summary>
    public string GetActiveSceneGameName() => activeGameSetting?.gameName ?? string.Empty;

    /// <summary>Every distinct game setting of the map, in the product's list order, each once.</summary>
    public List<GameSetting> GetGameSettingList()
    {
        var result = new List<GameSetting>();
        foreach (var entry in activeProduct?.gameSettingMap?.gameList ?? [])
        {
            if (entry?.gameSetting is { } setting && !result.Contains(setting))
            {
                result.Add(setting);
            }
        }

        return result;
    }

    /// <summary>One display entry per entry of the product's normal mission list; empty without one.</summary>
    public List<MissionDataDisplay> GetMissionList() => Displays(activeProduct?.normal_missionList);

    /// <summary>One display entry per entry of the product's endless mission list; empty without one.</summary>
    public List<MissionDataDisplay> GetEndlessMissionList() => Displays(activeProduct?.endless_missionList);

    public void SetGameMode(IGameMode? mode) => gameModeSetting = mode;

    public void SetGameDataProvider(IGameManager? provider) => gameDataProvider = provider;

    /// <summary>Forgets the installed roads to the network; tests call it between cases.</summary>
    internal static void ResetState()
    {
        SceneServer = null;
        PropRegistry = null;
        registry = null;
        RegistryInstalled = null;
        NetClientFactory = null;
        DeviceInfo = null;
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ObjectName);

        MessageBus.Subscribe(GameManager.BeforeCharacterSpawnMessage, PreScenStart);
        MessageBus.Subscribe(GameManager.SceneStartMessage, ScenStart);
    }

    protected override void Start()
    {
        if (isDuplicateInstance)
        {
            return;
        }

        RegistryInstalled -= HookRegistryNotices;
        RegistryInstalled += HookRegistryNotices;
        HookRegistryNotices();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isDuplicateInstance)
        {
            return;
        }

        MessageBus.Unsubscribe(GameManager.BeforeCharacterSpawnMessage, PreScenStart);
        MessageBus.Unsubscribe(GameManager.SceneStartMessage, ScenStart);
        RegistryInstalled -= HookRegistryNotices;
        UnhookRegistryNotices();
    }

    private static List<MissionDataDisplay> Displays(MissionDataConfigList? list)
    {
        var result = new List<MissionDataDisplay>();
        foreach (var config in list?.l ?? [])
        {
            result.Add(new MissionDataDisplay(config?.missionData));
        }

        return result;
    }
}
