namespace Engine.Entities.Core;

public sealed unsafe partial class EntityManager
{
    /// <summary>
    /// Adds an empty dynamic buffer of <typeparamref name="T"/> (or keeps the existing one) and returns it; main
    /// thread. The view is valid until the next structural change.
    /// </summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity)
        where T : unmanaged, IBufferElement
    {
        AddComponent(entity, TypeManager.GetTypeIndex<T>());
        return GetBuffer<T>(entity);
    }

    /// <summary>
    /// The dynamic buffer of <typeparamref name="T"/>; throws when the entity has none. Waits for the jobs that use
    /// the buffer type. Valid until the next structural change.
    /// </summary>
    public DynamicBuffer<T> GetBuffer<T>(Entity entity)
        where T : unmanaged, IBufferElement
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        Dependencies.CompleteReadersAndWriter(typeIndex);
        return new DynamicBuffer<T>(BufferPointer(entity, typeIndex));
    }

    /// <summary>True when the entity exists and has a buffer of <typeparamref name="T"/>.</summary>
    public bool HasBuffer<T>(Entity entity)
        where T : unmanaged, IBufferElement => HasComponent(entity, TypeManager.GetTypeIndex<T>());

    /// <summary>True and the buffer when the entity exists and has a buffer of <typeparamref name="T"/>.</summary>
    public bool TryGetBuffer<T>(Entity entity, out DynamicBuffer<T> buffer)
        where T : unmanaged, IBufferElement
    {
        if (!HasBuffer<T>(entity))
        {
            buffer = default;
            return false;
        }

        buffer = GetBuffer<T>(entity);
        return true;
    }

    internal BufferHeader* BufferPointer(Entity entity, int typeIndex)
    {
        ref var info = ref InfoOf(entity);
        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        int slot = archetype.IndexOf(typeIndex);
        if (slot < 0)
        {
            ThrowNoComponent(entity, typeIndex);
        }

        return (BufferHeader*)(ChunkTable[info.ChunkId]!.Column(slot) + (info.Row * archetype.Sizes[slot]));
    }
}
