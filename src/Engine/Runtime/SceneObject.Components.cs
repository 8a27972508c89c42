using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component. Components it requires (<see cref="RequireComponentAttribute"/>) and the object lacks are
    /// added first. On an active object its <see cref="Component.Awake"/> and <see cref="Component.OnEnable"/> run
    /// before this returns. Main thread, any lifecycle step.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        ThrowIfDestroyed();
        AddRequired(typeof(T));
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>
    /// Adds a component of a type known at run time (content loading); the type must derive from
    /// <see cref="Component"/> and have a public parameterless constructor. Main thread.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        }

        AddRequired(type);
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        Attach(component);
        return component;
    }

    /// <summary>The first component of type T (a class or an interface) on this object, or none; main thread.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of the run-time type (or a type derived from it), or none; main thread.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }

        return null;
    }

    /// <summary>Finds the first component of type T on this object; main thread.</summary>
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Fills results (cleared first) with this object's components of type T, in order; main thread.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Depth-first search of this object, then its descendants in sibling order; inactive objects are skipped
    /// unless asked for. Main thread.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Depth-first collection (cleared first) over this object and its descendants; main thread.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendInChildren(results, includeInactive);
    }

    /// <summary>Search of this object, then each ancestor up to the root; main thread.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Collection (cleared first) over this object, then each ancestor up to the root; main thread.</summary>
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (includeInactive || obj.ActiveInHierarchy)
            {
                obj.AppendComponents(results);
            }
        }
    }

    internal void AppendComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    internal void AppendInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        AppendComponents(results);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.AppendInChildren(results, includeInactive);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void Attach(Component component)
    {
        component.Attach(this);
        components.Add(component);
        Loop.Lifecycle.OnComponentAdded(component);
    }

    private void AddRequired(Type type)
    {
        foreach (var required in ComponentTypeInfo.Get(type).Required)
        {
            if (required == typeof(Transform) || GetComponent(required) is not null)
            {
                continue;
            }

            if (required.IsAbstract)
            {
                Log.Error($"{type.Name} requires the abstract type {required.Name}; add a concrete one first.");
                continue;
            }

            AddComponent(required);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' has been destroyed.");
        }
    }
}
