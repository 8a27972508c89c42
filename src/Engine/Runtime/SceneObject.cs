using Engine.Logging;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> that places it in the
/// hierarchy, and its components. It belongs to a scene, or to the persistent set that survives scene loads
/// (<see cref="DontDestroyOnLoad"/>). Created and used on the main thread of its engine loop.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    /// <summary>The name a scene object gets when none is given.</summary>
    public const string DefaultName = "SceneObject";

    /// <summary>The tag a scene object has until one is set.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private string name;
    private string tag = Untagged;
    private int layer;

    /// <summary>
    /// Creates an active root object in the given scene, or in the active scene (one named "Untitled" is made when
    /// none exists). Main thread, any lifecycle step.
    /// </summary>
    public SceneObject(string name = DefaultName, Scene? scene = null)
    {
        this.name = name ?? DefaultName;
        Components = components.AsReadOnly();
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene ?? Loop.Scenes.ActiveOrDefault();
        if (!Scene.IsValid)
        {
            throw new InvalidOperationException($"Scene '{Scene.Name}' has been unloaded; objects cannot be created in it.");
        }

        Scene.AddRoot(this);
        ActiveSelf = true;
        ActiveInHierarchy = Scene.AllowsActivity;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The object's tag, "Untagged" by default; main thread.</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The object's layer, 0 to 31 (see <see cref="Layers"/>); main thread.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, Layers.Count);
            layer = value;
        }
    }

    /// <summary>The object's place in the hierarchy; always the first component.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the persistent scene once it survives loads); main thread.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag; main thread.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>
    /// Whether the object takes part in the frame: it and every ancestor are active and its scene has finished
    /// loading. Main thread.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The object's components, the transform first, in the order they were added; main thread.</summary>
    public IReadOnlyList<Component> Components { get; }

    internal List<Component> ComponentList => components;

    /// <summary>
    /// Sets the active flag. Deactivating disables every component of the object and its descendants (their
    /// <see cref="Component.OnDisable"/> runs at once); activating wakes and enables them. Main thread.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        ActiveSelf = active;
        Loop.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Whether the tag equals the text (ordinal); main thread.</summary>
    public bool CompareTag(string tag) => string.Equals(this.tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Moves the object into the persistent set, which no scene load or unload destroys. A child object takes its
    /// whole tree, from the root. Main thread.
    /// </summary>
    public void DontDestroyOnLoad()
    {
        if (IsDestroyed)
        {
            return;
        }

        var root = Transform.Root.SceneObject;
        if (root != this)
        {
            Log.Warning($"DontDestroyOnLoad on the child '{Name}' keeps its whole tree from the root '{root.Name}'.");
        }

        Loop.Scenes.MoveRootToScene(root, Loop.Scenes.PersistentScene);
    }
}
