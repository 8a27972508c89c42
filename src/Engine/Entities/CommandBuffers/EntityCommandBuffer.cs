using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Transforms;

namespace Engine.Entities.CommandBuffers;

/// <summary>
/// Records structural changes to play back later in one go: on the main thread through this struct, or from
/// parallel jobs through <see cref="AsParallelWriter"/>, where every command carries a sort key (use the entity's
/// <see cref="EntityContext.IndexInQuery"/>) so that playback order does not depend on thread timing. Playback runs
/// commands by sort key, then in recording order; main-thread commands have sort key 0 and come before parallel ones
/// with the same key. A command whose entity no longer exists at playback is logged and skipped. Buffers made by an
/// <see cref="EntityCommandBufferSystem"/> are played back by it and must not be used after that.
/// </summary>
public readonly unsafe partial struct EntityCommandBuffer : IDisposable
{
    private static readonly int TransformLinkType = TypeManager.GetTypeIndex<TransformLink>();
    private readonly CommandBufferData? data;
    private readonly int version;

    /// <summary>A buffer owned by the caller, played back with <see cref="Playback"/> and released with <see cref="Dispose"/>.</summary>
    public EntityCommandBuffer(Allocator allocator)
    {
        if (allocator == Allocator.None)
        {
            throw new ArgumentException("A command buffer needs an allocator.", nameof(allocator));
        }

        data = new CommandBufferData();
        version = data.Version;
    }

    internal EntityCommandBuffer(CommandBufferData data)
    {
        this.data = data;
        version = data.Version;
    }

    /// <summary>True for a buffer that can record (created and not yet disposed or recycled).</summary>
    public bool IsCreated => data is not null && data.Version == version;

    /// <summary>True when nothing is recorded.</summary>
    public bool IsEmpty => Data.IsEmpty;

    /// <summary>A writer for parallel jobs; each command takes a sort key.</summary>
    public ParallelWriter AsParallelWriter() => new(Data, version);

    /// <summary>Records the creation of an empty entity and returns a placeholder usable in later commands of this buffer.</summary>
    public Entity CreateEntity()
    {
        int id = Data.NextDeferred();
        var placeholder = new Entity(-(id + 1), 0);
        Data.Main.Write(CommandKind.CreateEntity, 0, placeholder, 0, id, null, 0);
        return placeholder;
    }

    /// <summary>Records a copy of <paramref name="source"/> and returns a placeholder usable in later commands of this buffer.</summary>
    public Entity Instantiate(Entity source)
    {
        int id = Data.NextDeferred();
        Data.Main.Write(CommandKind.Instantiate, 0, source, 0, id, null, 0);
        return new Entity(-(id + 1), 0);
    }

    /// <summary>Records the destruction of <paramref name="entity"/> (nothing happens if it is gone by then).</summary>
    public void DestroyEntity(Entity entity) => Data.Main.Write(CommandKind.DestroyEntity, 0, entity, 0, 0, null, 0);

    /// <summary>Records the addition of component or tag <typeparamref name="T"/> with its zero value.</summary>
    public void AddComponent<T>(Entity entity)
        where T : unmanaged => Record(Data.Main, CommandKind.AddComponent, 0, entity, TypeManager.GetTypeIndex<T>(), null, 0);

    /// <summary>Records the addition of <typeparamref name="T"/> with <paramref name="value"/> (or setting it, when present).</summary>
    public void AddComponent<T>(Entity entity, T value)
        where T : unmanaged => Record(Data.Main, CommandKind.AddComponent, 0, entity, TypeManager.GetTypeIndex<T>(), &value, PayloadSize<T>());

    /// <summary>Records the addition of the type <paramref name="type"/> with its zero value.</summary>
    public void AddComponent(Entity entity, ComponentType type) =>
        Record(Data.Main, CommandKind.AddComponent, 0, entity, type.TypeIndex, null, 0);

    /// <summary>Records writing <paramref name="value"/> into <typeparamref name="T"/> (skipped if absent then).</summary>
    public void SetComponent<T>(Entity entity, T value)
        where T : unmanaged => Record(Data.Main, CommandKind.SetComponent, 0, entity, TypeManager.GetTypeIndex<T>(), &value, PayloadSize<T>());

    /// <summary>Records the removal of <typeparamref name="T"/> (nothing happens if absent then).</summary>
    public void RemoveComponent<T>(Entity entity)
        where T : unmanaged => Record(Data.Main, CommandKind.RemoveComponent, 0, entity, TypeManager.GetTypeIndex<T>(), null, 0);

    /// <summary>Records the removal of the type <paramref name="type"/>.</summary>
    public void RemoveComponent(Entity entity, ComponentType type) =>
        Record(Data.Main, CommandKind.RemoveComponent, 0, entity, type.TypeIndex, null, 0);

    /// <summary>Records adding an empty buffer of <typeparamref name="T"/>, or emptying the existing one.</summary>
    public void AddBuffer<T>(Entity entity)
        where T : unmanaged, IBufferElement => Record(Data.Main, CommandKind.AddBuffer, 0, entity, TypeManager.GetTypeIndex<T>(), null, 0);

    /// <summary>Records appending <paramref name="element"/> to the entity's buffer of <typeparamref name="T"/>.</summary>
    public void AppendToBuffer<T>(Entity entity, T element)
        where T : unmanaged, IBufferElement =>
        Record(Data.Main, CommandKind.AppendToBuffer, 0, entity, TypeManager.GetTypeIndex<T>(), &element, sizeof(T));

    /// <summary>
    /// Plays the recorded commands back on <paramref name="manager"/> and empties the buffer; main thread, after
    /// every job that records into it has finished.
    /// </summary>
    public void Playback(EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Data.Playback(manager);
    }

    /// <summary>Drops the recorded commands and invalidates this buffer.</summary>
    public void Dispose()
    {
        if (data is not null && data.Version == version)
        {
            data.Free();
        }
    }

    private CommandBufferData Data
    {
        get
        {
            if (data is null || data.Version != version)
            {
                throw new InvalidOperationException("The command buffer was already played back by its system or disposed.");
            }

            return data;
        }
    }

    private static int PayloadSize<T>()
        where T : unmanaged => TypeManager.GetKind(TypeManager.GetTypeIndex<T>()) == ComponentKind.Data ? sizeof(T) : 0;

    private static void Record(CommandChain chain, CommandKind kind, int sortKey, Entity entity, int typeIndex, void* payload, int size)
    {
        if (typeIndex == TransformLinkType)
        {
            throw new ArgumentException("A command buffer cannot link or unlink scene objects.", nameof(typeIndex));
        }

        _ = TypeManager.GetInfo(typeIndex);
        chain.Write(kind, sortKey, entity, typeIndex, 0, payload, size);
    }
}
