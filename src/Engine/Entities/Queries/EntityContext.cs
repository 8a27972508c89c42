using System.Runtime.CompilerServices;
using Engine.Entities.Core;
using Engine.Entities.Transforms;

namespace Engine.Entities.Queries;

/// <summary>
/// The entity a per-entity job is running for: its handle, its index in the query (the sort key for parallel
/// command-buffer writes and the slot for per-entity results), and its other components and buffers. Lives only
/// for the call.
/// </summary>
public readonly unsafe ref struct EntityContext
{
    private readonly Chunk chunk;

    internal EntityContext(Chunk chunk, int row, int indexInQuery)
    {
        this.chunk = chunk;
        Row = row;
        IndexInQuery = indexInQuery;
    }

    /// <summary>The entity.</summary>
    public Entity Entity
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => chunk.Entities[Row];
    }

    /// <summary>The entity's place in the query this job runs over, from 0.</summary>
    public int IndexInQuery { get; }

    /// <summary>The entity's row in its chunk.</summary>
    public int Row { get; }

    /// <summary>True when the entity has component, tag or buffer <typeparamref name="T"/>.</summary>
    public bool Has<T>()
        where T : unmanaged => chunk.Archetype.Has(TypeManager.GetTypeIndex<T>());

    /// <summary>
    /// Data component <typeparamref name="T"/> of this entity by reference; throws when absent. Only this
    /// entity's components may be written.
    /// </summary>
    public ref T Get<T>()
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        int slot = chunk.Archetype.IndexOf(typeIndex);
        if (slot < 0 || TypeManager.GetKind(typeIndex) != ComponentKind.Data)
        {
            throw new ArgumentException($"{Entity} has no data component {typeof(T).Name}.");
        }

        return ref ((T*)chunk.Column(slot))[Row];
    }

    /// <summary>This entity's dynamic buffer of <typeparamref name="T"/>; throws when absent.</summary>
    public DynamicBuffer<T> GetBuffer<T>()
        where T : unmanaged, IBufferElement
    {
        if (!TryGetBuffer<T>(out var buffer))
        {
            throw new ArgumentException($"{Entity} has no buffer {typeof(T).Name}.");
        }

        return buffer;
    }

    /// <summary>True and this entity's buffer of <typeparamref name="T"/> when it has one.</summary>
    public bool TryGetBuffer<T>(out DynamicBuffer<T> buffer)
        where T : unmanaged, IBufferElement
    {
        int slot = chunk.Archetype.IndexOf(TypeManager.GetTypeIndex<T>());
        if (slot < 0)
        {
            buffer = default;
            return false;
        }

        buffer = new DynamicBuffer<T>((BufferHeader*)chunk.Column(slot) + Row);
        return true;
    }

    /// <summary>
    /// The scene-object transform this entity stands for, or null. Main thread only: use it from jobs that run
    /// inline (<c>Run</c>), never from scheduled ones.
    /// </summary>
    public ITransformAccess? LinkedTransform
    {
        get
        {
            int slot = chunk.Archetype.IndexOf(TypeManager.GetTypeIndex<TransformLink>());
            if (slot < 0)
            {
                return null;
            }

            var manager = chunk.Archetype.Manager;
            return manager.LinkAt(((TransformLink*)chunk.Column(slot))[Row].Slot);
        }
    }
}
