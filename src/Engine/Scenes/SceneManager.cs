using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// The scenes of the current engine loop: create a scene by code, load one through the registered loaders, unload,
/// the active scene, and the scene events. Every member is main-thread only. The events are raised in the
/// end-of-frame step of the frame in which the change happened, in the order the changes happened.
/// </summary>
public static class SceneManager
{
    /// <summary>A scene finished loading (raised at the end of the frame).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    /// <summary>A loaded scene was unloaded; its objects are destroyed by then (raised at the end of the frame).</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    /// <summary>The active scene changed: previous, then new; either may be none (raised at the end of the frame).</summary>
    public static event Action<Scene?, Scene?>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    /// <summary>The scene new objects go to; none before the first scene exists.</summary>
    public static Scene? ActiveScene => Registry.ActiveScene;

    /// <summary>The loaded scenes in load order, the persistent scene not included.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Registry.LoadedScenes;

    /// <summary>The persistent scene: objects that survive scene loads (see <see cref="SceneObject.DontDestroyOnLoad"/>).</summary>
    public static Scene PersistentScene => Registry.PersistentScene;

    private static SceneRegistry Registry => EngineLoop.Current.Scenes;

    /// <summary>
    /// Creates an empty scene that is loaded at once, additively (it becomes active when no scene is). Objects are
    /// then built into it by code.
    /// </summary>
    public static Scene CreateScene(string name) => Registry.CreateScene(name);

    /// <summary>
    /// Loads a scene by key through the registered loaders, at once. Single mode first unloads every loaded scene
    /// and makes the new one active. Answers none, with an error logged, when no loader knows the key or a loader
    /// fails.
    /// </summary>
    public static Scene? LoadScene(string key, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadScene(key, mode);

    /// <summary>
    /// Starts a scene that is filled over time (asynchronous content loading): its objects exist but stay asleep
    /// until <see cref="CompleteLoad"/>. The scene is not among the loaded scenes until then.
    /// </summary>
    public static Scene BeginLoad(string name) => Registry.BeginLoad(name);

    /// <summary>
    /// Completes a scene started by <see cref="BeginLoad"/>: in single mode the other loaded scenes are unloaded
    /// first and the time since scene load restarts; the scene's objects then wake, tree by tree.
    /// </summary>
    public static void CompleteLoad(Scene scene, LoadSceneMode mode) => Registry.CompleteLoad(scene, mode);

    /// <summary>
    /// Unloads a scene: its objects stop at once (OnDisable) and are destroyed in the end-of-frame step, before the
    /// unloaded event. The persistent scene cannot be unloaded. Answers whether the scene was unloaded.
    /// </summary>
    public static bool UnloadScene(Scene scene) => Registry.Unload(scene);

    /// <summary>Makes a loaded scene the active one; answers false, with an error logged, otherwise.</summary>
    public static bool SetActiveScene(Scene scene) => Registry.SetActiveScene(scene);

    /// <summary>The first loaded scene of that name, or none.</summary>
    public static Scene? GetSceneByName(string name) => Registry.GetSceneByName(name);

    /// <summary>Moves a root object into another scene (loading or loaded); its activity follows the new scene.</summary>
    public static void MoveObjectToScene(SceneObject root, Scene scene) => Registry.MoveRootToScene(root, scene);

    /// <summary>Adds a loader that <see cref="LoadScene"/> asks after the ones already added.</summary>
    public static void AddLoader(ISceneLoader loader) => Registry.AddLoader(loader);

    /// <summary>Removes a loader; answers whether it was registered.</summary>
    public static bool RemoveLoader(ISceneLoader loader) => Registry.RemoveLoader(loader);
}
