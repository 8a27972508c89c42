using System.Collections;
using Engine.Assets.Serialization;
using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class SceneObject
{
    /// <summary>
    /// Builds a copy of a live object and its descendants now, the way a template copy is built: fresh objects and
    /// components (fresh instance ids, fresh persistent ids) with the originals' names, tags, layers, active flags and
    /// local poses, and the content fields and properties of each component (public, settable, not ignored) that
    /// differ from a new component's. References to objects and components of the copied tree point inside the copy;
    /// other objects, settings assets and templates are shared; lists, arrays and plain records are copied. Nothing of
    /// the copy wakes before every field is set; it then takes the original's active flag. The copy goes under
    /// <paramref name="parent"/> with the original's local pose, or, without one, becomes a root of the original's
    /// scene at the original's world pose. Main thread, any lifecycle step.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var made = new List<(Component From, Component To)>();
        var scene = parent?.SceneObject.Scene ?? original.Scene;
        var root = new SceneObject(original.name, scene);

        // Held inactive while it is built, so that no component wakes before its fields are set.
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.SetLocalPositionAndRotation(original.Transform.LocalPosition, original.Transform.LocalRotation);
            root.Transform.LocalScale = original.Transform.LocalScale;
        }
        else
        {
            root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            root.Transform.LocalScale = original.Transform.LossyScale;
        }

        CopyStructure(original, root, copies, made);
        foreach (var (from, to) in made)
        {
            CopyMembers(from, to, copies);
        }

        var ids = new List<PersistentId>();
        root.GetComponentsInChildren(ids, includeInactive: true);
        foreach (var id in ids)
        {
            id.Id = Guid.NewGuid();
        }

        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>The copy's own settings, its components (made, not yet filled) and its children, recursively.</summary>
    private static void CopyStructure(SceneObject from, SceneObject to, Dictionary<object, object> copies, List<(Component, Component)> made)
    {
        copies[from] = to;
        copies[from.Transform] = to.Transform;
        to.tag = from.tag;
        to.layer = from.layer;
        var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var component in from.components)
        {
            if (component is Engine.Runtime.Transform || component.IsDestroyed)
            {
                continue;
            }

            var copy = ClaimOrAdd(to, component.GetType(), claimed);
            copies[component] = copy;
            made.Add((component, copy));
        }

        var children = from.Transform.ChildCount;
        for (var i = 0; i < children; i++)
        {
            var child = from.Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = new SceneObject(child.name, to.Scene);
            childCopy.Transform.SetParent(to.Transform, keepWorldPose: false);
            childCopy.Transform.SetLocalPositionAndRotation(child.Transform.LocalPosition, child.Transform.LocalRotation);
            childCopy.Transform.LocalScale = child.Transform.LocalScale;
            childCopy.SetActive(child.ActiveSelf);
            CopyStructure(child, childCopy, copies, made);
        }
    }

    /// <summary>A component of the type that a required-component rule already added, else a new one.</summary>
    private static Component ClaimOrAdd(SceneObject obj, Type type, HashSet<Component> claimed)
    {
        foreach (var existing in obj.components)
        {
            if (existing.GetType() == type && existing is not Engine.Runtime.Transform && claimed.Add(existing))
            {
                return existing;
            }
        }

        var added = obj.AddComponent(type);
        claimed.Add(added);
        return added;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> copies)
    {
        foreach (var member in ContentSchema.For(from.GetType()).Members.Values)
        {
            try
            {
                var value = member.Getter(from);

                // A value a new component has already is left alone, as a content file leaves out what it does not set.
                if (Equals(value, member.Getter(to)))
                {
                    continue;
                }

                member.Setter(to, CopyValue(value, member.Shape, copies));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"Copy of {from.SceneObject.Name}: {from.GetType().Name}.{member.Name} was not copied: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }

    private static object? CopyValue(object? value, TypeShape shape, Dictionary<object, object> copies)
    {
        if (value is null)
        {
            return null;
        }

        switch (shape.Kind)
        {
            case ShapeKind.ObjectReference:
                return copies.TryGetValue(value, out var inside) ? inside : value;
            case ShapeKind.Array:
                var array = (Array)value;
                var arrayCopy = Array.CreateInstance(shape.ElementType!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), shape.Element, copies), i);
                }

                return arrayCopy;
            case ShapeKind.List:
                var list = (IList)value;
                var listCopy = (IList)Activator.CreateInstance(shape.Type, list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, shape.Element, copies));
                }

                return listCopy;
            case ShapeKind.Record when !shape.Type.IsValueType:
                return CopyRecord(value, copies);
            default:
                // Plain values, settings assets, templates and asset keys are shared as they are.
                return value;
        }
    }

    /// <summary>A new record of the value's type with its members copied; a record met twice in one copy is copied once.</summary>
    private static object CopyRecord(object value, Dictionary<object, object> copies)
    {
        if (copies.TryGetValue(value, out var done))
        {
            return done;
        }

        var type = value.GetType();
        var schema = ContentSchema.For(type);
        var copy = schema.CreateInstance();
        copies[value] = copy;
        foreach (var member in schema.Members.Values)
        {
            member.Setter(copy, CopyValue(member.Getter(value), member.Shape, copies));
        }

        return copy;
    }
}
