using System.Runtime.CompilerServices;

namespace Engine.Entities.Core;

public sealed unsafe partial class EntityManager
{
    /// <summary>True when <paramref name="entity"/> exists and has component, tag or buffer <typeparamref name="T"/>.</summary>
    public bool HasComponent<T>(Entity entity)
        where T : unmanaged => HasComponent(entity, TypeManager.GetTypeIndex<T>());

    /// <summary>True when <paramref name="entity"/> exists and has the type registered under <paramref name="typeIndex"/>.</summary>
    public bool HasComponent(Entity entity, int typeIndex) =>
        Exists(entity) && ChunkOf(entity.Index).Archetype.Has(typeIndex);

    /// <summary>True when <paramref name="entity"/> exists and has <paramref name="type"/>.</summary>
    public bool HasComponent(Entity entity, ComponentType type) => HasComponent(entity, type.TypeIndex);

    /// <summary>
    /// Adds component or tag <typeparamref name="T"/> with its zero value (a buffer type adds an empty buffer);
    /// returns false and changes nothing when the entity already has it.
    /// </summary>
    public bool AddComponent<T>(Entity entity)
        where T : unmanaged => AddComponent(entity, TypeManager.GetTypeIndex<T>());

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/>, or sets the value when already present.</summary>
    public void AddComponent<T>(Entity entity, T value)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        AddComponent(entity, typeIndex);
        if (TypeManager.GetInfo(typeIndex).Kind == ComponentKind.Data)
        {
            Unsafe.Write(ComponentPointer(entity, typeIndex), value);
        }
    }

    /// <summary>Adds <paramref name="type"/> with its zero value; false when already present.</summary>
    public bool AddComponent(Entity entity, ComponentType type) => AddComponent(entity, type.TypeIndex);

    /// <summary>Adds the type registered under <paramref name="typeIndex"/> with its zero value; false when already present.</summary>
    public bool AddComponent(Entity entity, int typeIndex)
    {
        ref var info = ref InfoOf(entity);
        if (typeIndex == TransformLinkTypeIndex)
        {
            throw new ArgumentException("Link an entity to a scene object with LinkTransform.", nameof(typeIndex));
        }

        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        if (archetype.Has(typeIndex))
        {
            return false;
        }

        _ = TypeManager.GetInfo(typeIndex);
        BeginStructuralChange();
        MoveToArchetype(entity, WithAdded(archetype, typeIndex));
        return true;
    }

    /// <summary>
    /// Removes component, tag or buffer <typeparamref name="T"/> (a buffer's elements are released); returns false
    /// when the entity does not have it.
    /// </summary>
    public bool RemoveComponent<T>(Entity entity)
        where T : unmanaged => RemoveComponent(entity, TypeManager.GetTypeIndex<T>());

    /// <summary>Removes <paramref name="type"/>; false when absent.</summary>
    public bool RemoveComponent(Entity entity, ComponentType type) => RemoveComponent(entity, type.TypeIndex);

    /// <summary>Removes the type registered under <paramref name="typeIndex"/>; false when absent.</summary>
    public bool RemoveComponent(Entity entity, int typeIndex)
    {
        ref var info = ref InfoOf(entity);
        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        int slot = archetype.IndexOf(typeIndex);
        if (slot < 0)
        {
            return false;
        }

        BeginStructuralChange();
        if (TypeManager.GetInfo(typeIndex).Kind == ComponentKind.Buffer)
        {
            BufferHeader.Free((BufferHeader*)(ChunkTable[info.ChunkId]!.Column(slot) + (info.Row * archetype.Sizes[slot])));
        }
        else if (typeIndex == TransformLinkTypeIndex)
        {
            ReleaseLink(ChunkTable[info.ChunkId]!, info.Row);
        }

        MoveToArchetype(entity, WithRemoved(archetype, typeIndex));
        return true;
    }

    /// <summary>A copy of component <typeparamref name="T"/> of <paramref name="entity"/>; throws when absent.</summary>
    public T GetComponent<T>(Entity entity)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        Dependencies.CompleteWriter(typeIndex);
        return Unsafe.Read<T>(ComponentPointer(entity, typeIndex));
    }

    /// <summary>
    /// Component <typeparamref name="T"/> by reference, for changing it in place; valid until the next structural
    /// change. Waits for every job that reads or writes the type.
    /// </summary>
    public ref T GetComponentRef<T>(Entity entity)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        Dependencies.CompleteReadersAndWriter(typeIndex);
        return ref Unsafe.AsRef<T>(ComponentPointer(entity, typeIndex));
    }

    /// <summary>Writes component <typeparamref name="T"/> of <paramref name="entity"/>; throws when absent.</summary>
    public void SetComponent<T>(Entity entity, T value)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        Dependencies.CompleteReadersAndWriter(typeIndex);
        Unsafe.Write(ComponentPointer(entity, typeIndex), value);
    }

    /// <summary>True and the value when <paramref name="entity"/> exists and has <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(Entity entity, out T value)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        if (!Exists(entity))
        {
            value = default;
            return false;
        }

        ref var info = ref Infos[entity.Index];
        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        int slot = archetype.IndexOf(typeIndex);
        if (slot < 0 || archetype.Sizes[slot] == 0 || TypeManager.GetInfo(typeIndex).Kind != ComponentKind.Data)
        {
            value = default;
            return false;
        }

        Dependencies.CompleteWriter(typeIndex);
        value = Unsafe.Read<T>(ChunkTable[info.ChunkId]!.Column(slot) + (info.Row * archetype.Sizes[slot]));
        return true;
    }

    /// <summary>Writes raw component bytes (command-buffer playback); the entity must have the type.</summary>
    internal void SetComponentRaw(Entity entity, int typeIndex, byte* data, int size)
    {
        Dependencies.CompleteReadersAndWriter(typeIndex);
        Buffer.MemoryCopy(data, ComponentPointer(entity, typeIndex), size, size);
    }

    internal byte* ComponentPointer(Entity entity, int typeIndex)
    {
        ref var info = ref InfoOf(entity);
        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        int slot = archetype.IndexOf(typeIndex);
        if (slot < 0 || TypeManager.GetInfo(typeIndex).Kind != ComponentKind.Data)
        {
            ThrowNoComponent(entity, typeIndex);
        }

        return ChunkTable[info.ChunkId]!.Column(slot) + (info.Row * archetype.Sizes[slot]);
    }
}
