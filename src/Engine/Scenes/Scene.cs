using System.Collections.ObjectModel;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// A set of root scene objects that load and unload together. A scene is first loading (its objects exist but do
/// not wake), then loaded, then unloaded for good. The persistent scene holds the objects that survive loads.
/// Main thread.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int handle, bool persistent)
    {
        Name = name;
        Handle = handle;
        IsPersistent = persistent;
        RootObjects = roots.AsReadOnly();
        State = persistent ? SceneState.Loaded : SceneState.Loading;
    }

    /// <summary>The scene's name (its content key when it came from a loader).</summary>
    public string Name { get; }

    /// <summary>A number unique among the scenes of one engine loop.</summary>
    public int Handle { get; }

    /// <summary>Whether this is the persistent set that survives scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Whether the scene has finished loading and has not been unloaded.</summary>
    public bool IsLoaded => State == SceneState.Loaded;

    /// <summary>Whether the scene can still hold objects: loading or loaded.</summary>
    public bool IsValid => State != SceneState.Unloaded;

    /// <summary>The root objects in sibling order.</summary>
    public ReadOnlyCollection<SceneObject> RootObjects { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => roots.Count;

    internal SceneState State { get; set; }

    /// <summary>Objects of this scene may be active: it is loaded.</summary>
    internal bool AllowsActivity => State == SceneState.Loaded;

    internal List<SceneObject> RootList => roots;

    /// <summary>Fills results (cleared first) with the root objects in sibling order.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => $"{Name} (scene {Handle})";

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    // Searched from the end: the root that leaves is most often one that came lately (a pooled object handed out
    // again, an object just made a root on its way elsewhere), and a scene may hold thousands of idle ones.
    internal void RemoveRoot(SceneObject obj)
    {
        int index = roots.LastIndexOf(obj);
        if (index >= 0)
        {
            roots.RemoveAt(index);
        }
    }

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (roots.Remove(obj))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        }
    }
}

internal enum SceneState
{
    Loading,
    Loaded,
    Unloaded,
}
