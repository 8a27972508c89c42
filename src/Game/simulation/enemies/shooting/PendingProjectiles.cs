using Engine.Entities.Core;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// The projectile objects a shooter has in flight, keyed by their tween entity (index and version), until their hit
/// callback hands them back to the pool. Main thread.
/// </summary>
public sealed class PendingProjectiles
{
    private readonly Dictionary<Entity, SceneObject> inFlight = new(10);

    /// <summary>The number of projectiles in flight.</summary>
    public int Count => inFlight.Count;

    /// <summary>The tween entities in flight; for diagnostics and tests.</summary>
    public IEnumerable<Entity> Entities => inFlight.Keys;

    /// <summary>Whether <paramref name="entity"/> is in flight.</summary>
    public bool Contains(Entity entity) => inFlight.ContainsKey(entity);

    /// <summary>
    /// Records <paramref name="obj"/> as flying under <paramref name="entity"/>. An entity already recorded (a stale
    /// entry whose callback never came, its entity reused) is replaced, with a warning, rather than failing the shot.
    /// </summary>
    public void Add(Entity entity, SceneObject obj)
    {
        if (inFlight.TryGetValue(entity, out var previous))
        {
            Log.Warning($"Projectile entity {entity} was still recorded for '{previous.Name}'; the entry now holds '{obj.Name}'.");
        }

        inFlight[entity] = obj;
    }

    /// <summary>
    /// The hit callback of every projectile: the object of <paramref name="entity"/> goes back to its pool at once
    /// and the entry is dropped. An object destroyed meanwhile is just forgotten. Nothing else happens, hit or not.
    /// </summary>
    public void Complete(Entity entity)
    {
        if (!inFlight.Remove(entity, out var obj))
        {
            return;
        }

        if (!obj.IsDestroyed)
        {
            ObjectPoolManager.Despawn(obj);
        }
    }
}
