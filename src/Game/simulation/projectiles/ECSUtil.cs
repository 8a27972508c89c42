using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// Registration of projectile hit callbacks with the default world's <see cref="HitCommandSystem"/> (made there on
/// first use). Only entities with <see cref="CanHit"/> take part; for any other entity, and without a world, both
/// operations do nothing. Main thread.
/// </summary>
public static class ECSUtil
{
    /// <summary>
    /// Registers <paramref name="callback"/> to run once when the projectile <paramref name="entity"/> has ended its
    /// flight (with the hit, or the empty hit when it ran out or was stopped). A second registration is refused with
    /// a warning. Answers whether it was registered.
    /// </summary>
    public static bool OnHitComplete(Entity entity, Action<Entity, RaycastHit> callback)
    {
        if (World.DefaultWorld is not { } world || !world.EntityManager.HasComponent<CanHit>(entity))
        {
            return false;
        }

        return world.GetOrCreateSystem<HitCommandSystem>().AddHitCompleteCallback(entity, callback);
    }

    /// <summary>Withdraws the hit callback of the projectile <paramref name="entity"/>, if any.</summary>
    public static void CleanHitComplete(Entity entity)
    {
        if (World.DefaultWorld is { } world && world.EntityManager.HasComponent<CanHit>(entity))
        {
            world.GetOrCreateSystem<HitCommandSystem>().RemoveHitCompleteCallback(entity);
        }
    }
}
