using Engine.Entities.Core;
using Engine.Entities.Transforms;

namespace Engine.Entities.Queries;

/// <summary>
/// One chunk of entities of one archetype, as a job or a main-thread loop sees it: packed columns of components
/// and the entity handles, row for row. Valid until the next structural change.
/// </summary>
public readonly unsafe struct ArchetypeChunk
{
    internal readonly Chunk Chunk;

    internal ArchetypeChunk(Chunk chunk)
    {
        Chunk = chunk;
    }

    /// <summary>The number of entities in the chunk.</summary>
    public int Count => Chunk.Count;

    /// <summary>The entity handles, row for row.</summary>
    public ReadOnlySpan<Entity> Entities => new(Chunk.Entities, Chunk.Count);

    /// <summary>True when the chunk's archetype has component, tag or buffer <typeparamref name="T"/>.</summary>
    public bool Has<T>()
        where T : unmanaged => Chunk.Archetype.Has(TypeManager.GetTypeIndex<T>());

    /// <summary>Data component <typeparamref name="T"/> of every row; throws when the archetype lacks it.</summary>
    public Span<T> GetComponents<T>()
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        int slot = Chunk.Archetype.IndexOf(typeIndex);
        if (slot < 0 || TypeManager.GetKind(typeIndex) != ComponentKind.Data)
        {
            throw new ArgumentException($"The chunk has no data component {typeof(T).Name}.");
        }

        return new Span<T>(Chunk.Column(slot), Chunk.Count);
    }

    /// <summary>The dynamic buffer of <typeparamref name="T"/> at <paramref name="row"/>.</summary>
    public DynamicBuffer<T> GetBuffer<T>(int row)
        where T : unmanaged, IBufferElement
    {
        int slot = Chunk.Archetype.IndexOf(TypeManager.GetTypeIndex<T>());
        if (slot < 0)
        {
            throw new ArgumentException($"The chunk has no buffer {typeof(T).Name}.");
        }

        if ((uint)row >= (uint)Chunk.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(row));
        }

        return new DynamicBuffer<T>((BufferHeader*)Chunk.Column(slot) + row);
    }

    /// <summary>The scene-object transform of the entity at <paramref name="row"/>, or null; main thread only.</summary>
    public ITransformAccess? GetLinkedTransform(EntityManager manager, int row)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return manager.GetLinkedTransform(Entities[row]);
    }
}
