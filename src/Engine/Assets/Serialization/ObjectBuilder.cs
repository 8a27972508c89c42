using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets.Serialization;

/// <summary>
/// Builds scene objects from blueprints into a scene that is still loading (a scene load, or the staging scene
/// of template instances), so that no component wakes before every field is set. First every object and
/// component is made, then fields are set, so references between objects of the file resolve to the new
/// objects: a copy's references point inside the copy. Main thread.
/// </summary>
internal static class ObjectBuilder
{
    public static List<SceneObject> Build(IReadOnlyList<ObjectBlueprint> roots, Scene scene, ReadContext context, bool freshPersistentIds)
    {
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var made = new List<(Component Component, ComponentBlueprint Blueprint)>();
        var built = new List<SceneObject>(roots.Count);
        foreach (var root in roots)
        {
            built.Add(Create(root, parent: null, scene, objects, made, context));
        }

        context.Objects = objects;
        foreach (var (component, blueprint) in made)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            foreach (var member in blueprint.Members)
            {
                ValueReader.SetMember(component, member, context);
            }

            ValueReader.CheckRule(component, blueprint.Path, context);
        }

        if (freshPersistentIds)
        {
            // Every copy of a template is a new object, so it cannot share the template's identity.
            var ids = new List<PersistentId>();
            foreach (var root in built)
            {
                root.GetComponentsInChildren(ids, includeInactive: true);
                foreach (var id in ids)
                {
                    id.Id = Guid.NewGuid();
                }
            }
        }

        return built;
    }

    private static SceneObject Create(
        ObjectBlueprint blueprint,
        SceneObject? parent,
        Scene scene,
        Dictionary<string, SceneObject> objects,
        List<(Component, ComponentBlueprint)> made,
        ReadContext context)
    {
        var obj = new SceneObject(blueprint.Name, scene);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        if (blueprint.Tag is not null)
        {
            obj.Tag = blueprint.Tag;
        }

        if (blueprint.Layer is { } layer)
        {
            obj.Layer = layer;
        }

        var transform = obj.Transform;
        if (blueprint.Position is { } position)
        {
            transform.LocalPosition = position;
        }

        if (blueprint.Rotation is { } rotation)
        {
            transform.LocalRotation = rotation;
        }

        if (blueprint.Scale is { } scale)
        {
            transform.LocalScale = scale;
        }

        if (!blueprint.Active)
        {
            obj.SetActive(false);
        }

        if (blueprint.Id is { } id)
        {
            objects[id] = obj;
        }

        var claimed = new HashSet<Component>();
        foreach (var component in blueprint.Components)
        {
            if (AddComponent(obj, component, claimed, context) is { } added)
            {
                made.Add((added, component));
            }
        }

        foreach (var child in blueprint.Children)
        {
            Create(child, obj, scene, objects, made, context);
        }

        return obj;
    }

    private static Component? AddComponent(SceneObject obj, ComponentBlueprint blueprint, HashSet<Component> claimed, ReadContext context)
    {
        // A component added earlier because another one requires it is the one the file lists, not a second.
        foreach (var existing in obj.ComponentList)
        {
            if (existing.GetType() == blueprint.Type && existing is not Transform && claimed.Add(existing))
            {
                return existing;
            }
        }

        try
        {
            var added = obj.AddComponent(blueprint.Type);
            claimed.Add(added);
            return added;
        }
        catch (Exception e)
        {
            context.Issue(blueprint.Path, ContentIssueKind.BadValue, $"{blueprint.Type.Name} could not be added: {e.Message}");
            return null;
        }
    }
}
