using Engine.Entities.Core;
using Engine.Logging;

namespace Quillfrost.Simulation;

/// <summary>
/// A registry of at most one callback per entity, keyed by the entity's index and version (<see cref="EntityKey"/>),
/// so an entry never passes to a later entity that reuses the index. A second registration is refused with a warning
/// and the first callback kept; entries whose entity no longer exists (destroyed by someone other than their owner)
/// are purged with <see cref="Purge"/>, and also before the registry grows past twice its size at the last purge, so
/// it never holds more than that. Owned by one main-thread system; main thread only.
/// </summary>
internal sealed class EntityCallbacks<TCallback>(string kind)
    where TCallback : Delegate
{
    private const int FirstPurgeSize = 64;
    private readonly Dictionary<EntityKey, TCallback> map = [];
    private int purgeAt = FirstPurgeSize;

    /// <summary>The number of entries.</summary>
    public int Count => map.Count;

    /// <summary>True when <paramref name="entity"/> has an entry.</summary>
    public bool Contains(Entity entity) => map.ContainsKey(entity);

    /// <summary>
    /// Adds the entry, or refuses it with a warning (returning false, nothing changed) when the entity has one already
    /// or does not exist.
    /// </summary>
    public bool Add(EntityManager manager, Entity entity, TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!manager.Exists(entity))
        {
            Log.Warning($"A {kind} for {entity}, which does not exist, is refused.");
            return false;
        }

        if (map.ContainsKey(entity))
        {
            Log.Warning($"A {kind} is already registered for {entity}; the new one is refused and the first one kept.");
            return false;
        }

        if (map.Count >= purgeAt)
        {
            Purge(manager);
            purgeAt = Math.Max(FirstPurgeSize, map.Count * 2);
        }

        map.Add(entity, callback);
        return true;
    }

    /// <summary>Removes the entity's entry and answers its callback, so that it can run once; false when there was none.</summary>
    public bool Take(Entity entity, out TCallback callback) => map.Remove(entity, out callback!);

    /// <summary>Removes the entity's entry, if any.</summary>
    public bool Remove(Entity entity) => map.Remove(entity);

    /// <summary>Drops every entry whose entity no longer exists.</summary>
    public void Purge(EntityManager manager)
    {
        // Removing while enumerating is allowed for this dictionary and leaves the enumeration intact.
        foreach (var key in map.Keys)
        {
            if (!manager.Exists(key.Entity))
            {
                map.Remove(key);
            }
        }
    }

    /// <summary>Drops every entry without calling anything.</summary>
    public void Clear() => map.Clear();
}
