using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// The host's request to go to one scene once the game has booted (an operator's or developer's option, not a game
/// rule): when the boot is done and the mode's menu scene is active, the scene server is asked for the scene
/// through <see cref="GameRunTime.ChangeScene"/> as the game-state machine asks for it: the product's waiting room
/// with token 0, any other scene with token 1, which starts a game. Offline the in-process scene server answers,
/// online the attached one (with none attached yet the request goes nowhere, with a warning). A scene the product
/// plays locally (<see cref="ProductSetting.localScenes"/>, the infinite world) is not the scene server's: it is
/// loaded at once in place of the menu (<see cref="GameRunTime.OfflineChangeScene"/>). Only the product's scenes
/// are known (its waiting room, the missions of its mission lists, its local scenes and its test scenes); any other
/// name is refused, with the known ones listed, as soon as the product is known and before anything is sent, and
/// the game is asked to quit. Main thread.
/// </summary>
public sealed class HostSceneRequest
{
    /// <summary>Token of a request for the waiting room.</summary>
    public const int WaitingRoomToken = 0;

    /// <summary>Token of a request for any other scene: a game start.</summary>
    public const int GameStartToken = 1;

    private RoutineHandle routine;

    public HostSceneRequest(string sceneName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>Set once the request went to the scene server.</summary>
    public bool Sent { get; private set; }

    /// <summary>Why the request was refused, or none.</summary>
    public string? Refusal { get; private set; }

    /// <summary>
    /// The scenes of a product a host may ask for, in order: the waiting room, then the missions of the normal and
    /// the endless mission list, then its test scenes, then the scenes it plays locally, each once. Any thread; the
    /// product is read only.
    /// </summary>
    public static IReadOnlyList<string> KnownScenes(ProductSetting product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var result = new List<string>();
        Add(result, product.ReadyRoomSceneName);
        foreach (var list in (ReadOnlySpan<MissionDataConfigList?>)[product.normal_missionList, product.endless_missionList])
        {
            foreach (var config in list?.l ?? [])
            {
                Add(result, config?.missionData?.missionLoadName);
            }
        }

        foreach (var test in product.testScenes ?? [])
        {
            Add(result, test);
        }

        foreach (var local in product.localScenes ?? [])
        {
            Add(result, local);
        }

        return result;
    }

    /// <summary>Whether the product plays the scene locally, without the scene server. Any thread.</summary>
    public static bool IsLocal(ProductSetting product, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(product);
        return !string.IsNullOrEmpty(sceneName) && (product.localScenes ?? []).Contains(sceneName, StringComparer.Ordinal)
            && !string.Equals(sceneName, product.ReadyRoomSceneName, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads a scene the product plays locally in place of the loaded ones; a scene that is not one of them is refused
    /// with a warning. Answers whether the load began. Main thread, once the run time has its product.
    /// </summary>
    public static bool OpenLocal(string sceneName)
    {
        if (Product() is not { } product || !IsLocal(product, sceneName))
        {
            Engine.Logging.Log.Warning($"'{sceneName}' is no scene this game plays locally; it is not loaded.");
            return false;
        }

        Engine.Logging.Log.Info($"'{sceneName}' plays locally: it is loaded in place of the menu.");
        GameRunTime.Instance!.OfflineChangeScene(sceneName, 0f, null);
        return true;
    }

    /// <summary>The token the scene is asked for with: 0 for the product's waiting room, else 1; none for a scene the product does not know.</summary>
    public static int? TokenFor(ProductSetting product, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!KnownScenes(product).Contains(sceneName, StringComparer.Ordinal))
        {
            return null;
        }

        return string.Equals(sceneName, product.ReadyRoomSceneName, StringComparison.Ordinal) ? WaitingRoomToken : GameStartToken;
    }

    /// <summary>Starts waiting for the boot; a second call while it waits does nothing. Main thread, after the game has started.</summary>
    public void Start() => routine = Routines.RunSingleton(Run(), routine, SingletonMode.Abort);

    private IEnumerator<Wait> Run()
    {
        yield return Wait.Until(() => Product() is not null);
        var product = Product()!;
        if (TokenFor(product, SceneName) is not { } token)
        {
            Refusal = $"The scene '{SceneName}' is neither the waiting room, a mission, a local scene nor a test scene of this game; known scenes: {string.Join(", ", KnownScenes(product))}.";
            Engine.Logging.Log.Error(Refusal);
            Application.Quit();
            yield break;
        }

        yield return Wait.Until(MenuIsActive);
        if (IsLocal(product, SceneName))
        {
            Sent = OpenLocal(SceneName);
            yield break;
        }

        if (Facade.Server is { } proxy && !proxy.ConnectedToScene())
        {
            // Online a client attaches to a scene server only on the operator's start; until then nothing carries the request.
            Engine.Logging.Log.Warning($"Host request: no scene server is attached, so the request for '{SceneName}' goes nowhere.");
        }

        Engine.Logging.Log.Info($"Host request: the scene server is asked for '{SceneName}' with token {token}.");
        GameRunTime.Instance!.ChangeScene(SceneName, token);
        Sent = true;
    }

    private static ProductSetting? Product() => GameRunTime.HasInstance ? GameRunTime.Instance?.ActiveProduct : null;

    private static bool MenuIsActive() =>
        LoadingAggregator.HasInstance && LoadingAggregator.Instance is { } loader && loader.CoreSystemLoaded()
        && Product() is { } product && SceneManager.ActiveScene?.Name == product.GetModeMenuSceneName();

    private static void Add(List<string> names, string? name)
    {
        if (!string.IsNullOrEmpty(name) && !names.Contains(name, StringComparer.Ordinal))
        {
            names.Add(name);
        }
    }
}
