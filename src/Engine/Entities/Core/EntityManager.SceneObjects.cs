using Engine.Entities.Integration;
using Engine.Entities.Transforms;
using Engine.Runtime;

namespace Engine.Entities.Core;

public sealed partial class EntityManager
{
    /// <summary>
    /// Creates an entity that stands for <paramref name="transform"/>'s scene object (see
    /// <see cref="CreateLinkedEntity(ITransformAccess)"/>); main thread.
    /// </summary>
    public Entity CreateLinkedEntity(Transform transform) => CreateLinkedEntity(SceneTransformAccess.For(transform));

    /// <summary>Links an existing entity to <paramref name="transform"/>'s scene object; main thread.</summary>
    public void LinkTransform(Entity entity, Transform transform) => LinkTransform(entity, SceneTransformAccess.For(transform));

    /// <summary>The scene-object transform <paramref name="entity"/> stands for, or null; main thread.</summary>
    public Transform? GetLinkedSceneTransform(Entity entity) => (GetLinkedTransform(entity) as SceneTransformAccess)?.Transform;
}
