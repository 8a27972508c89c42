using Engine.Entities.Core;
using Engine.Entities.Queries;

namespace Engine.Entities.Transforms;

/// <summary>
/// Marks an entity that stands for a scene object. Name it in queries to select linked entities; only
/// <see cref="EntityManager.CreateLinkedEntity(ITransformAccess)"/> and <see cref="EntityManager.LinkTransform(Entity, ITransformAccess)"/> add it, and the
/// object itself is reached through <see cref="EntityManager.GetLinkedTransform"/> or
/// <see cref="EntityContext.LinkedTransform"/> on the main thread.
/// </summary>
public struct TransformLink
{
    internal int Slot;
}
