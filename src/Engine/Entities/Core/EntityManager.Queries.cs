using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Engine.Entities.Core;

public sealed partial class EntityManager
{
    /// <summary>
    /// A query over the given types (<see cref="ComponentType.ReadOnly{T}"/>, <see cref="ComponentType.ReadWrite{T}"/>
    /// and <see cref="ComponentType.Exclude{T}"/>); main thread. Systems use <see cref="SystemBase.GetEntityQuery"/>
    /// instead, so that the query decides whether the system runs.
    /// </summary>
    public EntityQuery CreateEntityQuery(params ReadOnlySpan<ComponentType> types) => new(this, types);

    /// <summary>
    /// A lookup of <typeparamref name="T"/> by entity for code outside systems; main thread. Waits now for the jobs
    /// that write the type (and for a writable lookup, those that read it).
    /// </summary>
    public ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        if (isReadOnly)
        {
            Dependencies.CompleteWriter(typeIndex);
        }
        else
        {
            Dependencies.CompleteReadersAndWriter(typeIndex);
        }

        return new ComponentLookup<T>(this, isReadOnly);
    }

    /// <summary>A lookup of buffers of <typeparamref name="T"/> by entity for code outside systems; main thread.</summary>
    public BufferLookup<T> GetBufferLookup<T>()
        where T : unmanaged, IBufferElement
    {
        Dependencies.CompleteReadersAndWriter(TypeManager.GetTypeIndex<T>());
        return new BufferLookup<T>(this);
    }

    internal ComponentLookup<T> CreateLookupWithoutWaiting<T>(bool isReadOnly)
        where T : unmanaged => new(this, isReadOnly);

    internal BufferLookup<T> CreateBufferLookupWithoutWaiting<T>()
        where T : unmanaged, IBufferElement => new(this);
}
