using Engine.Logging;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one engine loop: loaded scenes in load order, the persistent scene, the active scene, loaders,
/// and the scene events waiting for the end-of-frame step. <see cref="SceneManager"/> is its public face. Main thread.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly EngineLoop loop;
    private readonly List<Scene> loaded = [];
    private readonly List<Scene> searchOrder = [];
    private readonly List<ISceneLoader> loaders = [];
    private readonly List<SceneEvent> pendingEvents = [];
    private readonly List<SceneEvent> raising = [];
    private int nextHandle = 1;

    public SceneRegistry(EngineLoop loop)
    {
        this.loop = loop;
        PersistentScene = new Scene("DontDestroyOnLoad", nextHandle++, persistent: true);
        searchOrder.Add(PersistentScene);
        LoadedScenes = loaded.AsReadOnly();
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene?, Scene?>? ActiveSceneChanged;

    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes { get; }

    /// <summary>Loaded scenes in load order, then the persistent scene: the order of object searches.</summary>
    public List<Scene> SearchOrder => searchOrder;

    public Scene ActiveOrDefault()
    {
        if (ActiveScene is { IsLoaded: true } active)
        {
            return active;
        }

        var scene = CreateScene("Untitled");
        return scene;
    }

    public Scene CreateScene(string name)
    {
        var scene = BeginLoad(name);
        CompleteLoad(scene, LoadSceneMode.Additive);
        return scene;
    }

    public Scene BeginLoad(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new Scene(name, nextHandle++, persistent: false);
    }

    public void CompleteLoad(Scene scene, LoadSceneMode mode)
    {
        if (scene.State != SceneState.Loading)
        {
            Log.Error($"Scene '{scene.Name}' is not loading; it cannot complete a load.");
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
            {
                Unload(loaded[i], reassignActive: false);
            }

            loop.Clock.MarkSceneLoaded();
        }

        scene.State = SceneState.Loaded;
        loaded.Add(scene);
        searchOrder.Insert(searchOrder.Count - 1, scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null)
        {
            SetActive(scene);
        }

        // The objects built while loading wake now, each tree in sibling order. A copy of the list, because an
        // Awake may move its object out of the scene (to the persistent set) and shift the others.
        foreach (var root in scene.RootList.ToArray())
        {
            if (root.Scene == scene)
            {
                loop.Lifecycle.RefreshActivation(root);
            }
        }

        pendingEvents.Add(new SceneEvent(SceneEventKind.Loaded, scene, null, mode));
    }

    public Scene? LoadScene(string key, LoadSceneMode mode)
    {
        var scene = BeginLoad(key);
        foreach (var loader in loaders)
        {
            bool filled;
            try
            {
                filled = loader.TryLoad(key, scene);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Loading scene '{key}'");
                Discard(scene);
                return null;
            }

            if (filled)
            {
                CompleteLoad(scene, mode);
                return scene;
            }
        }

        Log.Error($"No scene loader knows the scene '{key}'.");
        Discard(scene);
        return null;
    }

    public bool Unload(Scene scene) => Unload(scene, reassignActive: true);

    private bool Unload(Scene scene, bool reassignActive)
    {
        if (scene.IsPersistent || scene.State == SceneState.Unloaded)
        {
            return false;
        }

        var wasLoaded = scene.State == SceneState.Loaded;
        scene.State = SceneState.Unloaded;
        loaded.Remove(scene);
        searchOrder.Remove(scene);

        // The scene's objects stop at once (OnDisable) and are destroyed in the end-of-frame step. A copy of the
        // list, because an OnDisable may move objects out of the scene.
        foreach (var root in scene.RootList.ToArray())
        {
            if (root.Scene == scene)
            {
                loop.Lifecycle.RefreshActivation(root);
                EngineObject.Destroy(root);
            }
        }

        // A single-mode load replaces the active scene itself, so it skips this step.
        if (ActiveScene == scene && reassignActive)
        {
            SetActive(loaded.Count > 0 ? loaded[0] : null);
        }

        if (wasLoaded)
        {
            pendingEvents.Add(new SceneEvent(SceneEventKind.Unloaded, scene, null, LoadSceneMode.Additive));
        }

        return true;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            Log.Error($"Scene '{scene.Name}' is not a loaded scene and cannot be made active.");
            return false;
        }

        SetActive(scene);
        return true;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return null;
    }

    public void AddLoader(ISceneLoader loader) => loaders.Add(loader);

    public bool RemoveLoader(ISceneLoader loader) => loaders.Remove(loader);

    public void MoveRootToScene(SceneObject root, Scene target)
    {
        if (root.Transform.Parent is not null)
        {
            Log.Error($"Only a root object can move to another scene; '{root.Name}' has a parent.");
            return;
        }

        if (!target.IsValid)
        {
            Log.Error($"Scene '{target.Name}' has been unloaded; '{root.Name}' cannot move into it.");
            return;
        }

        if (root.Scene == target)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        target.AddRoot(root);
        AssignScene(root, target);
        loop.Lifecycle.RefreshActivation(root);
    }

    /// <summary>Sets the scene of an object and its descendants.</summary>
    public void AssignScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AssignScene(children[i].SceneObject, scene);
        }
    }

    /// <summary>The end-of-frame step: raises the scene events queued during the frame, in order.</summary>
    public void RaisePendingEvents()
    {
        while (pendingEvents.Count > 0)
        {
            // Handlers may load or unload scenes; those events wait for their own round.
            raising.AddRange(pendingEvents);
            pendingEvents.Clear();
            foreach (var e in raising)
            {
                try
                {
                    switch (e.Kind)
                    {
                        case SceneEventKind.Loaded:
                            SceneLoaded?.Invoke(e.Scene!, e.Mode);
                            break;
                        case SceneEventKind.Unloaded:
                            SceneUnloaded?.Invoke(e.Scene!);
                            break;
                        default:
                            ActiveSceneChanged?.Invoke(e.Previous, e.Scene);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Scene event handler");
                }
            }

            raising.Clear();
        }
    }

    /// <summary>Drops a scene that is still loading: its objects are destroyed at once, before they ever woke.</summary>
    internal void Discard(Scene scene)
    {
        scene.State = SceneState.Unloaded;
        foreach (var root in scene.RootList.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    private void SetActive(Scene? scene)
    {
        if (ActiveScene == scene)
        {
            return;
        }

        var previous = ActiveScene;
        ActiveScene = scene;
        pendingEvents.Add(new SceneEvent(SceneEventKind.ActiveChanged, scene, previous, LoadSceneMode.Additive));
    }

    private readonly record struct SceneEvent(SceneEventKind Kind, Scene? Scene, Scene? Previous, LoadSceneMode Mode);

    private enum SceneEventKind
    {
        Loaded,
        Unloaded,
        ActiveChanged,
    }
}
