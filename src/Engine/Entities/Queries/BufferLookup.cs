using Engine.Entities.Core;
using Engine.Entities.Systems;

namespace Engine.Entities.Queries;

/// <summary>
/// Random access to the dynamic buffers of <typeparamref name="T"/> of any entity by handle. Get it from
/// <see cref="SystemBase.GetBufferLookup{T}"/> so the system's jobs are ordered against other users of the type.
/// A job writes only buffers of entities it owns.
/// </summary>
public readonly unsafe struct BufferLookup<T>
    where T : unmanaged, IBufferElement
{
    private readonly EntityManager manager;
    private readonly int typeIndex;

    internal BufferLookup(EntityManager manager)
    {
        this.manager = manager;
        typeIndex = TypeManager.GetTypeIndex<T>();
    }

    /// <summary>True when <paramref name="entity"/> exists and has the buffer.</summary>
    public bool HasBuffer(Entity entity) => manager.HasComponent(entity, typeIndex);

    /// <summary>The buffer of <paramref name="entity"/>; throws when absent.</summary>
    public DynamicBuffer<T> this[Entity entity] => new(manager.BufferPointer(entity, typeIndex));

    /// <summary>True and the buffer when <paramref name="entity"/> exists and has one.</summary>
    public bool TryGetBuffer(Entity entity, out DynamicBuffer<T> buffer)
    {
        if (!manager.HasComponent(entity, typeIndex))
        {
            buffer = default;
            return false;
        }

        buffer = new DynamicBuffer<T>(manager.BufferPointer(entity, typeIndex));
        return true;
    }
}
