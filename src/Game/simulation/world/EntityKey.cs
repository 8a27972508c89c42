using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// The key of a map that a system keeps per entity: the entity's index and version together. A map keyed by the
/// index alone would hand a destroyed entity's value to the next entity that reuses the index; with the version a
/// stale entry simply never matches again. Plain value, any thread; usable as a key of managed dictionaries and of
/// the runtime's native maps.
/// </summary>
public readonly struct EntityKey : IEquatable<EntityKey>
{
    private readonly int index;
    private readonly int version;

    /// <summary>The key of <paramref name="entity"/>.</summary>
    public EntityKey(Entity entity)
    {
        index = entity.Index;
        version = entity.Version;
    }

    /// <summary>The entity's index in its world's entity table.</summary>
    public int Index => index;

    /// <summary>The version the index had when the entity was made.</summary>
    public int Version => version;

    /// <summary>The entity this key was made from.</summary>
    public Entity Entity => new(index, version);

    /// <summary>Index and version in one 64-bit value (version in the high half), for sorting and packed tables.</summary>
    public ulong Packed => ((ulong)(uint)version << 32) | (uint)index;

    public static implicit operator EntityKey(Entity entity) => new(entity);

    public static bool operator ==(EntityKey left, EntityKey right) => left.Equals(right);

    public static bool operator !=(EntityKey left, EntityKey right) => !left.Equals(right);

    /// <inheritdoc />
    public bool Equals(EntityKey other) => index == other.index && version == other.version;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EntityKey other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => unchecked(index + (version * -1640531535));

    /// <inheritdoc />
    public override string ToString() => $"EntityKey({index}:{version})";
}
