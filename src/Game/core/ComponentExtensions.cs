using System.Reflection;
using Engine.Runtime;

namespace QFT;

/// <summary>Shared operations on components and object hierarchies. Main thread only.</summary>
public static partial class ComponentExtensions
{
    private const BindingFlags OwnInstanceMembers =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The object's component of type T, or a newly added one when it has none.</summary>
    public static T EnsureComponent<T>(this SceneObject sceneObject)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
    }

    /// <summary>The same, on the component's object.</summary>
    public static T EnsureComponent<T>(this Component component)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject.EnsureComponent<T>();
    }

    /// <summary>Adds a component of type T and copies the template's state onto it (<see cref="GetCopyOf{T}"/>).</summary>
    public static T AddComponent<T>(this SceneObject sceneObject, T template)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(template);
        var added = sceneObject.AddComponent<T>();
        return added.GetCopyOf(template) ?? added;
    }

    /// <summary>
    /// Copies <paramref name="other"/>'s state onto the component when both have the same run-time type: for that
    /// type's own members only (not its bases'), every writable property, public or not (a property whose write
    /// fails is skipped), then every field, public or not. Answers the component, or none (changing nothing) when
    /// the types differ.
    /// </summary>
    public static T? GetCopyOf<T>(this Component component, T other)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(other);
        var type = component.GetType();
        if (type != other.GetType())
        {
            return null;
        }

        foreach (var property in type.GetProperties(OwnInstanceMembers))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            try
            {
                property.SetValue(component, property.GetValue(other));
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException or NotSupportedException)
            {
                // A property that refuses the value is left as it is.
            }
        }

        foreach (var field in type.GetFields(OwnInstanceMembers))
        {
            field.SetValue(component, field.GetValue(other));
        }

        return component as T;
    }

    /// <summary>
    /// The transform itself when <paramref name="includeSelf"/>, then each parent up to the root; evaluated lazily.
    /// </summary>
    public static IEnumerable<Transform> EnumerateAncestors(this Transform start, bool includeSelf)
    {
        ArgumentNullException.ThrowIfNull(start);
        return Walk(start, includeSelf);

        static IEnumerable<Transform> Walk(Transform start, bool includeSelf)
        {
            for (var t = includeSelf ? start : start.Parent; t is not null; t = t.Parent)
            {
                yield return t;
            }
        }
    }

    /// <summary>The first component of type T on the transform (when included) or an ancestor, or none.</summary>
    public static T? FindAncestorComponent<T>(this Transform transform, bool includeSelf)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var t = includeSelf ? transform : transform.Parent; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The same, from the component's transform.</summary>
    public static T? FindAncestorComponent<T>(this Component component, bool includeSelf)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.FindAncestorComponent<T>(includeSelf);
    }

    /// <summary>The same, from the object's transform.</summary>
    public static T? FindAncestorComponent<T>(this SceneObject sceneObject, bool includeSelf)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.Transform.FindAncestorComponent<T>(includeSelf);
    }

    /// <summary>The action on each component of type T on the object, in the object's order.</summary>
    public static void ForEachComponent<T>(this SceneObject sceneObject, Action<T> action)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(action);
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
            {
                action(match);
            }
        }
    }

    /// <summary>
    /// The first transform of that name below the parent, or none (also for no parent): first the direct child
    /// lookup by name (which also takes a '/'-separated path), then each child in order, searched the same way,
    /// depth first.
    /// </summary>
    public static Transform? FindDeepChild(this Transform? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is null)
        {
            return null;
        }

        var direct = parent.Find(name);
        if (direct is not null)
        {
            return direct;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = parent.GetChild(i).FindDeepChild(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The action on the parent, then on every descendant, pre-order.</summary>
    public static void DeepApply(this Transform parent, Action<Transform> action)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(action);
        action(parent);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).DeepApply(action);
        }
    }

    /// <summary>
    /// The action on the root, then on the object of every transform of its hierarchy whose object is active, the
    /// root included when active: an active root gets the action twice.
    /// </summary>
    public static void ApplyToHierarchy(this SceneObject root, Action<SceneObject> action)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(action);
        action(root);
        var transforms = new List<Transform>();
        root.GetComponentsInChildren(transforms);
        foreach (var transform in transforms)
        {
            action(transform.SceneObject);
        }
    }
}
