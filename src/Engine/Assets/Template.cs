using System.Numerics;
using Engine.Assets.Serialization;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// A loaded reusable object tree ("*.template.json"). Each instantiation builds fresh objects with fresh instance
/// ids (and fresh persistent ids); references between objects of the template point inside the new copy. The
/// copy is built asleep and wakes (Awake, OnEnable) once its fields are set and it is placed. Load it with
/// <see cref="Assets.LoadAsync{T}"/>, or instantiate by key with <see cref="Assets.InstantiateAsync(string, Transform?, bool)"/>.
/// Main thread.
/// </summary>
public sealed class Template
{
    private static readonly Dictionary<string, object?> NoDependencies = [];
    private int instanceId;

    internal Template(string key, ParsedContent parsed)
    {
        Key = key;
        Parsed = parsed;
    }

    /// <summary>The content key it was loaded under.</summary>
    public string Key { get; }

    /// <summary>The name of the template's root object.</summary>
    public string Name => Parsed.Roots.Length > 0 ? Parsed.Roots[0].Name : Key;

    /// <summary>
    /// An id for this loaded template, unique among the loop's objects and templates and fixed while it stays
    /// loaded: pools tell two templates of one name apart by it. Taken from the loop on first use; main thread.
    /// </summary>
    public int InstanceId => instanceId != 0 ? instanceId : instanceId = EngineLoop.Current.NextInstanceId();

    internal ParsedContent Parsed { get; }

    /// <summary>The settings and templates the template's fields name, loaded with it.</summary>
    internal IReadOnlyDictionary<string, object?> Dependencies { get; set; } = NoDependencies;

    /// <summary>Faults of field values are reported for the first copy only, not for every copy.</summary>
    internal bool HasBeenBuilt { get; set; }

    /// <summary>
    /// Builds a copy now. Under a parent it keeps its pose relative to the parent, unless
    /// <paramref name="worldPositionStays"/> takes the template's pose as a world pose; without one it becomes a
    /// root of the active scene. Main thread, any lifecycle step.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        EngineLoop.Current.Content.BuildInstance(this, parent, worldPositionStays, pose: null);

    /// <summary>Builds a copy now at a world position and rotation, under a parent or as a root of the active scene.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineLoop.Current.Content.BuildInstance(this, parent, worldPositionStays: true, pose: (position, rotation));

    /// <summary>
    /// Whether any object of the template carries a component of the type, or one that derives from it or
    /// implements it, without building a copy. Any thread once loaded.
    /// </summary>
    public bool ContainsComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var root in Parsed.Roots)
        {
            if (Contains(root, type))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc cref="ContainsComponent(Type)"/>
    public bool ContainsComponent<T>()
        where T : class => ContainsComponent(typeof(T));

    public override string ToString() => $"{Key} (template)";

    private static bool Contains(ObjectBlueprint blueprint, Type type)
    {
        foreach (var component in blueprint.Components)
        {
            if (type.IsAssignableFrom(component.Type))
            {
                return true;
            }
        }

        foreach (var child in blueprint.Children)
        {
            if (Contains(child, type))
            {
                return true;
            }
        }

        return false;
    }
}
