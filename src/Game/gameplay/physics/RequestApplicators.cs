using Engine.Entities.Core;
using Engine.Entities.Systems;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>What the two rigid-body applicators share: finding the entity whose requests they carry out. Main thread.</summary>
internal static class RequestApplicators
{
    /// <summary>The component's entity (its object's offline entity, else its prop's) while it exists, with its manager; none otherwise.</summary>
    public static (EntityManager Manager, Entity Entity)? Entity(BaseNetComponent component)
    {
        if (World.DefaultWorld is not { } world)
        {
            return null;
        }

        var entity = Utls.GetCorrectEntity(component);
        return !entity.IsNull && world.EntityManager.Exists(entity) ? (world.EntityManager, entity) : null;
    }
}
