namespace Engine.Entities.Core;

/// <summary>
/// A set of component types, made once with <see cref="EntityManager.CreateArchetype"/> so that many entities can
/// be created with it without working out the set again. Plain value; main thread.
/// </summary>
public readonly struct EntityArchetype : IEquatable<EntityArchetype>
{
    internal readonly Archetype? Archetype;

    internal EntityArchetype(Archetype archetype)
    {
        Archetype = archetype;
    }

    /// <summary>False for the default value.</summary>
    public bool Valid => Archetype is not null;

    /// <summary>How many entities of this archetype fit in one chunk.</summary>
    public int ChunkCapacity => Archetype?.Capacity ?? 0;

    /// <inheritdoc />
    public bool Equals(EntityArchetype other) => ReferenceEquals(Archetype, other.Archetype);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EntityArchetype other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Archetype?.GetHashCode() ?? 0;

    /// <summary>Same set of types.</summary>
    public static bool operator ==(EntityArchetype left, EntityArchetype right) => left.Equals(right);

    /// <summary>Different sets of types.</summary>
    public static bool operator !=(EntityArchetype left, EntityArchetype right) => !left.Equals(right);
}
