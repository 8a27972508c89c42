using System.Runtime.CompilerServices;
using Engine.Entities.Transforms;

namespace Engine.Entities.Core;

public sealed unsafe partial class EntityManager
{
    private static readonly int TransformLinkTypeIndex = TypeManager.GetTypeIndex<TransformLink>();
    private ITransformAccess?[] links = new ITransformAccess?[64];
    private int linkCount;
    private readonly Stack<int> freeLinks = new();

    /// <summary>
    /// Creates an entity that stands for the scene object owning <paramref name="transform"/>: it carries
    /// <see cref="TransformLink"/>, so systems can read and write the object's pose; main thread.
    /// </summary>
    public Entity CreateLinkedEntity(ITransformAccess transform)
    {
        var entity = CreateEntity();
        LinkTransform(entity, transform);
        return entity;
    }

    /// <summary>Links an existing entity to a scene object's transform (replacing an earlier link); main thread.</summary>
    public void LinkTransform(Entity entity, ITransformAccess transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ref var info = ref InfoOf(entity);
        var archetype = ChunkTable[info.ChunkId]!.Archetype;
        int slot = archetype.IndexOf(TransformLinkTypeIndex);
        if (slot >= 0)
        {
            links[Unsafe.Read<TransformLink>(ChunkTable[info.ChunkId]!.Column(slot) + (info.Row * sizeof(TransformLink))).Slot] = transform;
            return;
        }

        BeginStructuralChange();
        MoveToArchetype(entity, WithAdded(archetype, TransformLinkTypeIndex));
        int linkSlot = freeLinks.Count > 0 ? freeLinks.Pop() : linkCount++;
        if (linkSlot == links.Length)
        {
            Array.Resize(ref links, links.Length * 2);
        }

        links[linkSlot] = transform;
        Unsafe.Write(ComponentPointer(entity, TransformLinkTypeIndex), new TransformLink { Slot = linkSlot });
    }

    /// <summary>The transform <paramref name="entity"/> stands for, or null when it is not linked; main thread.</summary>
    public ITransformAccess? GetLinkedTransform(Entity entity)
    {
        if (!HasComponent(entity, TransformLinkTypeIndex))
        {
            return null;
        }

        return links[Unsafe.Read<TransformLink>(ComponentPointer(entity, TransformLinkTypeIndex)).Slot];
    }

    internal ITransformAccess? LinkAt(int slot) => (uint)slot < (uint)linkCount ? links[slot] : null;

    private void ReleaseLink(Chunk chunk, int row)
    {
        var archetype = chunk.Archetype;
        int slot = archetype.IndexOf(TransformLinkTypeIndex);
        int linkSlot = Unsafe.Read<TransformLink>(chunk.Column(slot) + (row * sizeof(TransformLink))).Slot;
        if (links[linkSlot] is not null)
        {
            links[linkSlot] = null;
            freeLinks.Push(linkSlot);
        }
    }

    private void ClearLinks()
    {
        Array.Clear(links);
        linkCount = 0;
        freeLinks.Clear();
    }
}
