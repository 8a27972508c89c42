using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// The persistent singleton that brings the game's content into memory through keyed asynchronous loading,
/// grouped into themes: the pre-core theme (at creation), the core theme (once, for the boot machine), one theme
/// per game and themes per scene (loaded one after another). It also keeps the process-wide registry of loaded
/// asset tables through which every resource id is resolved (<see cref="PropLookUpByResID(uint)"/>). Nothing it
/// loads is unloaded during the run. Main thread only.
/// </summary>
[ContentType]
public sealed partial class AssetTheme : SingletonBase<AssetTheme>
{
    /// <summary>The name the theme loader's object takes at creation.</summary>
    public const string ObjectName = "_AssetTheme_";

    /// <summary>The message-bus message that shows the user a system text.</summary>
    public const string SystemMessage = "SYSTEM_MESSAGE";

    /// <summary>The text shown when content fails to load.</summary>
    public const string LoadFailureText = "fail to load game data, file could be corrupted, try uninstall, restart computer, then reinstall.";

    public ThemeByScene preCoreTheme = new();

    public ThemeByScene coreTheme = new();

    /// <summary>Per-game themes; each one's <see cref="ThemeByScene.sceneName"/> is a game name.</summary>
    public List<ThemeByScene> themeByGame = [];

    /// <summary>Scenes whose themes load when the boot machine is done.</summary>
    public List<string> preLoadForScene = [];

    /// <summary>Per-scene themes; several may name one scene.</summary>
    public List<ThemeByScene> assetBySceneTuning = [];

    /// <summary>Process-wide: shader-variant collections gathered by warm loads, for the boot machine to warm.</summary>
    public static readonly List<ShaderVariantCollection> shaderToWarm = [];

    /// <summary>Process-wide: registered asset tables in order of registration, which decides lookups.</summary>
    public static readonly List<AssetReferences> globalAssetRefs = [];

    private RoutineHandle loadSceneAssetHandle;

    /// <summary>Scene name → its themes, in configuration order; built at creation.</summary>
    [ContentIgnore]
    public Dictionary<string, List<ThemeByScene>> assetByScene { get; } = new(StringComparer.Ordinal);

    /// <summary>Game name → its theme (only themes with an asset set); built at creation.</summary>
    [ContentIgnore]
    public Dictionary<string, ThemeByScene> assetByGame { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the core theme was started.</summary>
    [ContentIgnore]
    public bool coreThemeLoaded { get; private set; }

    [ContentIgnore]
    public LoadingRunTime localLoadingContext { get; } = new();

    /// <summary>Loads that ended in success, counted by the default completion.</summary>
    [ContentIgnore]
    public int succeededLoads { get; private set; }

    /// <summary>Whether a scene-theme routine is running or queued.</summary>
    public bool SceneThemeRoutineRunning => loadSceneAssetHandle.IsRunning;

    /// <summary>Shows the user that content failed to load ("SYSTEM_MESSAGE").</summary>
    public static void ShowLoadFailure() => MessageBus.Send(SystemMessage, LoadFailureText);

    /// <summary>Forgets the process-wide registries; tests call it between cases.</summary>
    internal static void ResetState()
    {
        shaderToWarm.Clear();
        globalAssetRefs.Clear();
        LoadedTemplateObjects.ResetState();
    }

    protected override void Awake()
    {
        base.Awake();
        KeepAcrossScenes(ObjectName);

        localLoadingContext.DefaultCompletion += DefaultCompletion;
        if (Application.IsPlaying)
        {
            BuildMaps();
        }

        LoadTheme(preCoreTheme, OnLoadQFTCoreManager);
    }

    private void BuildMaps()
    {
        foreach (var theme in assetBySceneTuning)
        {
            if (theme is null)
            {
                continue;
            }

            if (!assetByScene.TryGetValue(theme.sceneName, out var list))
            {
                list = [];
                assetByScene[theme.sceneName] = list;
            }

            list.Add(theme);
        }

        foreach (var theme in themeByGame)
        {
            if (theme?.assetToLoad is null)
            {
                continue;
            }

            // One theme per game: a repeated game name keeps the first and says so.
            if (!assetByGame.TryAdd(theme.sceneName, theme))
            {
                Engine.Logging.Log.Warning($"AssetTheme: the game {theme.sceneName} has two themes; the first is kept.");
            }
        }
    }
}
