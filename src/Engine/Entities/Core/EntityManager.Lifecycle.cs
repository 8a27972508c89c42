using Engine.Entities.Queries;

namespace Engine.Entities.Core;

public sealed unsafe partial class EntityManager
{
    /// <summary>Makes an archetype for batch creation; main thread.</summary>
    public EntityArchetype CreateArchetype(params ReadOnlySpan<ComponentType> types) => new(ArchetypeOf(types));

    /// <summary>Creates an entity without components; main thread.</summary>
    public Entity CreateEntity() => CreateEntity(emptyArchetype);

    /// <summary>Creates an entity with zeroed components of the given types; main thread.</summary>
    public Entity CreateEntity(params ReadOnlySpan<ComponentType> types) => CreateEntity(ArchetypeOf(types));

    /// <summary>Creates an entity of <paramref name="archetype"/> with zeroed components; main thread.</summary>
    public Entity CreateEntity(EntityArchetype archetype) =>
        CreateEntity(archetype.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(archetype)));

    /// <summary>
    /// Creates <c>entities.Length</c> entities of <paramref name="archetype"/> with zeroed components and writes
    /// their handles into <paramref name="entities"/>; main thread. The fast path for many entities.
    /// </summary>
    public void CreateEntity(EntityArchetype archetype, Span<Entity> entities)
    {
        var type = archetype.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(archetype));
        BeginStructuralChange();
        EnsureInfoCapacity(infoCount + entities.Length);
        int done = 0;
        while (done < entities.Length)
        {
            var chunks = type.Chunks;
            Chunk chunk;
            if (chunks.Count == 0 || chunks[^1].Count == type.Capacity)
            {
                chunk = TakeChunk(type);
            }
            else
            {
                chunk = chunks[^1];
            }

            int first = chunk.Count;
            int take = Math.Min(type.Capacity - first, entities.Length - done);

            // The rows are zero already: rows past a chunk's count are kept cleared (see TakeChunk).
            var handles = chunk.Entities;
            for (int i = 0; i < take; i++)
            {
                var entity = AllocateIndex();
                ref var info = ref Infos[entity.Index];
                info.ChunkId = chunk.Id;
                info.Row = first + i;
                handles[first + i] = entity;
                entities[done + i] = entity;
            }

            chunk.Count += take;
            type.EntityCount += take;
            done += take;
        }

        liveCount += entities.Length;
    }

    /// <summary>
    /// Creates a copy of <paramref name="source"/> with all its components, tags and buffers (buffers are deep
    /// copies); main thread. A link to a scene object is not copied: the copy stands for no object.
    /// </summary>
    public Entity Instantiate(Entity source)
    {
        BeginStructuralChange();
        ref var sourceInfo = ref InfoOf(source);
        var archetype = ChunkTable[sourceInfo.ChunkId]!.Archetype;
        if (archetype.Has(TransformLinkTypeIndex))
        {
            archetype = WithRemoved(archetype, TransformLinkTypeIndex);
        }

        EnsureInfoCapacity(infoCount + 1);
        var entity = AllocateIndex();
        var (chunk, row) = AllocateRow(archetype);
        chunk.Entities[row] = entity;

        // The copy re-reads the source location: allocating a row never moves existing rows.
        ref var src = ref Infos[source.Index];
        var sourceArchetype = ChunkTable[src.ChunkId]!.Archetype;
        foreach (int slot in archetype.DataSlots)
        {
            int size = archetype.Sizes[slot];
            int from = sourceArchetype.IndexOf(archetype.Types[slot]);
            byte* srcPtr = ChunkTable[src.ChunkId]!.Column(from) + (src.Row * size);
            byte* dstPtr = chunk.Column(slot) + (row * size);
            if (TypeManager.GetInfo(archetype.Types[slot]).Kind == ComponentKind.Buffer)
            {
                BufferHeader.CloneInto((BufferHeader*)srcPtr, (BufferHeader*)dstPtr, TypeManager.GetInfo(archetype.Types[slot]).ElementSize);
            }
            else
            {
                Buffer.MemoryCopy(srcPtr, dstPtr, size, size);
            }
        }

        ref var info = ref Infos[entity.Index];
        info.ChunkId = chunk.Id;
        info.Row = row;
        liveCount++;
        return entity;
    }

    /// <summary>
    /// Destroys <paramref name="entity"/> and releases its buffers and scene-object link; main thread. Destroying an
    /// entity that no longer exists does nothing and returns false.
    /// </summary>
    public bool DestroyEntity(Entity entity)
    {
        if (!Exists(entity))
        {
            return false;
        }

        BeginStructuralChange();
        DestroyUnchecked(entity);
        return true;
    }

    /// <summary>Destroys every entity in <paramref name="entities"/> that still exists; main thread.</summary>
    public void DestroyEntity(ReadOnlySpan<Entity> entities)
    {
        BeginStructuralChange();
        foreach (var entity in entities)
        {
            if (Exists(entity))
            {
                DestroyUnchecked(entity);
            }
        }
    }

    /// <summary>Destroys every entity that <paramref name="query"/> matches; main thread.</summary>
    public void DestroyEntity(EntityQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        BeginStructuralChange();
        foreach (var archetype in query.MatchingArchetypes)
        {
            bool linked = archetype.Has(TransformLinkTypeIndex);
            while (archetype.Chunks.Count > 0)
            {
                var chunk = archetype.Chunks[^1];
                FreeBuffers(chunk, 0, chunk.Count);
                for (int r = 0; r < chunk.Count; r++)
                {
                    var entity = chunk.Entities[r];
                    if (linked)
                    {
                        ReleaseLink(chunk, r);
                    }

                    ReleaseIndex(entity.Index);
                }

                liveCount -= chunk.Count;
                archetype.EntityCount -= chunk.Count;
                archetype.Chunks.RemoveAt(archetype.Chunks.Count - 1);
                chunk.Count = 0;
                chunk.Archetype = null!;
                chunkPool.Push(chunk);
            }
        }
    }

    private Entity CreateEntity(Archetype archetype)
    {
        BeginStructuralChange();
        if (infoCount == Infos.Length)
        {
            EnsureInfoCapacity(infoCount + 1);
        }

        // The row's components are zero already: rows past a chunk's count are kept cleared (see TakeChunk).
        var entity = AllocateIndex();
        var (chunk, row) = AllocateRow(archetype);
        chunk.Entities[row] = entity;
        ref var info = ref Infos[entity.Index];
        info.ChunkId = chunk.Id;
        info.Row = row;
        liveCount++;
        return entity;
    }

    private void DestroyUnchecked(Entity entity)
    {
        ref var info = ref Infos[entity.Index];
        var chunk = ChunkTable[info.ChunkId]!;
        int row = info.Row;
        FreeBuffers(chunk, row, 1);
        if (chunk.Archetype.Has(TransformLinkTypeIndex))
        {
            ReleaseLink(chunk, row);
        }

        RemoveRow(chunk, row);
        ReleaseIndex(entity.Index);
        liveCount--;
    }

    private Entity AllocateIndex()
    {
        if (freeCount > 0)
        {
            // A released index: its version was moved on (never to 0) when it was released.
            int reused = freeIndices[--freeCount];
            return new Entity(reused, Infos[reused].Version);
        }

        // A fresh index: the pooled table may hold what an earlier world left there, so the entry is set whole.
        int index = infoCount++;
        Infos[index] = new EntityInfo { Version = 1 };
        return new Entity(index, 1);
    }

    private void ReleaseIndex(int index)
    {
        ref var info = ref Infos[index];
        info.ChunkId = 0;
        info.Row = 0;

        // Skipping version 0 keeps the null handle from ever naming a live entity after the counter wraps.
        info.Version = info.Version == int.MaxValue ? 1 : info.Version + 1;
        if (freeCount == freeIndices.Length)
        {
            Array.Resize(ref freeIndices, freeIndices.Length * 2);
        }

        freeIndices[freeCount++] = index;
    }

    private void EnsureInfoCapacity(int needed)
    {
        if (needed > Infos.Length)
        {
            int size = Infos.Length;
            while (size < needed)
            {
                size *= 2;
            }

            var larger = RentInfos(size);
            Infos.AsSpan(0, infoCount).CopyTo(larger);
            System.Buffers.ArrayPool<EntityInfo>.Shared.Return(Infos);
            Infos = larger;
        }
    }

    /// <summary>
    /// Table storage from the shared pool. Only entries below the count of indices ever used are read, and a fresh
    /// index sets its entry whole, so what an earlier world left behind needs no clearing; entry 0, the null
    /// entity's, is cleared.
    /// </summary>
    private static EntityInfo[] RentInfos(int size)
    {
        var infos = System.Buffers.ArrayPool<EntityInfo>.Shared.Rent(size);
        infos[0] = default;
        return infos;
    }
}
