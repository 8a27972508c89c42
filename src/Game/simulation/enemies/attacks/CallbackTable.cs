using Engine.Entities.Core;
using Engine.Logging;

namespace Quillfrost.Simulation;

/// <summary>
/// The callbacks the object side registered per entity, keyed by the entity's index and version together, so a
/// destroyed entity's callback never runs for the entity that reuses its index. A second registration for an entity
/// is refused with a warning and the first kept. Entries of entities that no longer exist are dropped whenever a
/// callback is registered, so pooled props that were destroyed without removing theirs leave nothing behind. Main
/// thread.
/// </summary>
internal sealed class CallbackTable<TCallback>
    where TCallback : Delegate
{
    private readonly Dictionary<EntityKey, TCallback> callbacks = [];
    private readonly string owner;

    public CallbackTable(string owner) => this.owner = owner;

    /// <summary>The number of registered callbacks.</summary>
    public int Count => callbacks.Count;

    /// <summary>Registers the callback of <paramref name="entity"/>; false (and a warning) when it has one already.</summary>
    public bool Add(EntityManager manager, Entity entity, TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        DropGone(manager);
        if (!callbacks.TryAdd(new EntityKey(entity), callback))
        {
            Log.Warning($"{owner}: {entity} already has a callback; the second registration is refused and the first kept.");
            return false;
        }

        return true;
    }

    /// <summary>Forgets the callback of <paramref name="entity"/>; nothing when it has none.</summary>
    public bool Remove(Entity entity) => callbacks.Remove(new EntityKey(entity));

    /// <summary>The callback of exactly this entity (index and version), if any.</summary>
    public bool TryGet(Entity entity, out TCallback callback) => callbacks.TryGetValue(new EntityKey(entity), out callback!);

    /// <summary>Forgets every callback.</summary>
    public void Clear() => callbacks.Clear();

    private void DropGone(EntityManager manager)
    {
        foreach (var key in callbacks.Keys)
        {
            if (!manager.Exists(key.Entity))
            {
                callbacks.Remove(key);
            }
        }
    }
}
