namespace Engine.Entities.Core;

/// <summary>How a query or a system uses a component type.</summary>
public enum AccessMode : byte
{
    /// <summary>Read and written: jobs that write it wait for every earlier reader and writer.</summary>
    ReadWrite,

    /// <summary>Only read: readers may run together, after the last writer.</summary>
    ReadOnly,

    /// <summary>Excluded: a query matches only entities that do not have it.</summary>
    Exclude,
}

/// <summary>
/// A component type with the way it is used, for building queries and archetypes. Plain value; any thread.
/// </summary>
public readonly record struct ComponentType(int TypeIndex, AccessMode Access)
{
    /// <summary>The type, read and written.</summary>
    public static ComponentType ReadWrite<T>()
        where T : unmanaged => new(TypeManager.GetTypeIndex<T>(), AccessMode.ReadWrite);

    /// <summary>The type, only read.</summary>
    public static ComponentType ReadOnly<T>()
        where T : unmanaged => new(TypeManager.GetTypeIndex<T>(), AccessMode.ReadOnly);

    /// <summary>The type as an exclusion: the query matches entities without it.</summary>
    public static ComponentType Exclude<T>()
        where T : unmanaged => new(TypeManager.GetTypeIndex<T>(), AccessMode.Exclude);

    /// <summary>A registered type by its index, read and written.</summary>
    public static ComponentType FromTypeIndex(int typeIndex)
    {
        _ = TypeManager.GetInfo(typeIndex);
        return new ComponentType(typeIndex, AccessMode.ReadWrite);
    }

    /// <summary>The struct type.</summary>
    public Type Type => TypeManager.GetType(TypeIndex);

    /// <inheritdoc />
    public override string ToString() => $"{Type.Name} ({Access})";
}
