using Engine.Entities.Jobs;
using Engine.Entities.Systems;

namespace Engine.Entities.Core;

/// <summary>
/// Creates, changes and destroys the entities of one world and reads and writes their components. Main thread
/// only. Structural changes (creating or destroying an entity, adding or removing a component, tag or buffer) take
/// effect at once and first wait for every running job of the world; reading a component waits for the jobs that
/// write its type, writing one for the jobs that read or write it. Operations on an entity that does not exist, or
/// reads of a component it lacks, throw <see cref="ArgumentException"/>.
/// </summary>
public sealed unsafe partial class EntityManager : IDisposable
{
    private readonly List<Archetype> archetypes = [];
    private readonly Dictionary<int, List<Archetype>> archetypesByHash = [];
    private readonly Stack<Chunk> chunkPool = new();
    private readonly Archetype emptyArchetype;
    private int[] freeIndices = new int[256];
    private int freeCount;
    private int infoCount = 1;
    private int liveCount;
    private bool disposed;

    // The entity table comes from the shared array pool and goes back to it when it grows or the world is disposed,
    // so a fresh world's growing table reuses the storage of earlier ones (see RentInfos for what it holds).
    internal EntityInfo[] Infos = RentInfos(1024);
    internal Chunk?[] ChunkTable = new Chunk?[64];
    private int chunkTableCount = 1;
    internal readonly DependencyManager Dependencies = new();

    internal EntityManager(World world)
    {
        World = world;
        emptyArchetype = GetOrCreateArchetype([]);
    }

    /// <summary>The world this manager belongs to.</summary>
    public World World { get; }

    /// <summary>The number of entities that exist.</summary>
    public int EntityCount => liveCount;

    /// <summary>Incremented by every structural change; lets callers notice that views they hold went stale.</summary>
    public int StructuralVersion { get; private set; }

    /// <summary>True when <paramref name="entity"/> exists (its index is live with that version).</summary>
    public bool Exists(Entity entity)
    {
        if ((uint)entity.Index >= (uint)infoCount)
        {
            return false;
        }

        ref var info = ref Infos[entity.Index];
        return info.ChunkId != 0 && info.Version == entity.Version;
    }

    /// <summary>Waits for every job scheduled by the systems of this world.</summary>
    public void CompleteAllJobs() => Dependencies.CompleteAll();

    /// <summary>Destroys every entity and releases the world's native memory; main thread, once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Dependencies.CompleteAll();
        foreach (var archetype in archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                FreeBuffers(chunk, 0, chunk.Count);
                ChunkMemory.Give(chunk.Buffer);
                chunk.Buffer = null;
            }

            archetype.Chunks.Clear();
            archetype.EntityCount = 0;
        }

        while (chunkPool.Count > 0)
        {
            var pooled = chunkPool.Pop();
            ChunkMemory.Give(pooled.Buffer);
            pooled.Buffer = null;
        }

        System.Buffers.ArrayPool<EntityInfo>.Shared.Return(Infos);
        Infos = [];
        infoCount = 0;

        ClearLinks();
        liveCount = 0;
    }

    internal IReadOnlyList<Archetype> Archetypes => archetypes;

    internal Chunk ChunkOf(int entityIndex) => ChunkTable[Infos[entityIndex].ChunkId]!;

    /// <summary>A chunk for <paramref name="archetype"/>, from the pool or new; new chunks get the next id.</summary>
    private Chunk TakeChunk(Archetype archetype)
    {
        Chunk chunk;
        if (chunkPool.Count > 0)
        {
            chunk = chunkPool.Pop();
        }
        else
        {
            chunk = new Chunk { Buffer = ChunkMemory.Take(), Id = chunkTableCount++ };
            if (chunk.Id == ChunkTable.Length)
            {
                Array.Resize(ref ChunkTable, ChunkTable.Length * 2);
            }

            ChunkTable[chunk.Id] = chunk;
        }

        // Rows at or past a chunk's count are kept zero (RemoveRow clears the row it vacates), so creating an entity
        // only has to take the next row: the whole block is cleared once here instead of each row at creation.
        new Span<byte>(chunk.Buffer, Chunk.SizeInBytes).Clear();
        chunk.Archetype = archetype;
        chunk.Count = 0;
        archetype.Chunks.Add(chunk);
        return chunk;
    }

    internal ref EntityInfo InfoOf(Entity entity)
    {
        if (!Exists(entity))
        {
            ThrowMissing(entity);
        }

        return ref Infos[entity.Index];
    }

    internal Archetype GetOrCreateArchetype(ReadOnlySpan<int> sortedTypes)
    {
        int hash = Archetype.HashTypes(sortedTypes);
        if (archetypesByHash.TryGetValue(hash, out var list))
        {
            foreach (var candidate in list)
            {
                if (candidate.Types.AsSpan().SequenceEqual(sortedTypes))
                {
                    return candidate;
                }
            }
        }
        else
        {
            list = [];
            archetypesByHash.Add(hash, list);
        }

        var archetype = new Archetype(this, sortedTypes.ToArray(), archetypes.Count);
        list.Add(archetype);
        archetypes.Add(archetype);
        return archetype;
    }

    internal Archetype WithAdded(Archetype source, int typeIndex)
    {
        if (source.AddEdges.TryGetValue(typeIndex, out var target))
        {
            return target;
        }

        var types = source.Types;
        Span<int> buffer = types.Length < 64 ? stackalloc int[types.Length + 1] : new int[types.Length + 1];
        int w = 0;
        bool placed = false;
        foreach (int t in types)
        {
            if (!placed && typeIndex < t)
            {
                buffer[w++] = typeIndex;
                placed = true;
            }

            buffer[w++] = t;
        }

        if (!placed)
        {
            buffer[w++] = typeIndex;
        }

        target = GetOrCreateArchetype(buffer[..w]);
        source.AddEdges.Add(typeIndex, target);
        return target;
    }

    internal Archetype WithRemoved(Archetype source, int typeIndex)
    {
        if (source.RemoveEdges.TryGetValue(typeIndex, out var target))
        {
            return target;
        }

        var types = source.Types;
        Span<int> buffer = types.Length < 64 ? stackalloc int[types.Length] : new int[types.Length];
        int w = 0;
        foreach (int t in types)
        {
            if (t != typeIndex)
            {
                buffer[w++] = t;
            }
        }

        target = GetOrCreateArchetype(buffer[..w]);
        source.RemoveEdges.Add(typeIndex, target);
        return target;
    }

    internal Archetype ArchetypeOf(ReadOnlySpan<ComponentType> types)
    {
        Span<int> buffer = types.Length < 64 ? stackalloc int[types.Length] : new int[types.Length];
        int n = 0;
        foreach (var type in types)
        {
            if (type.Access == AccessMode.Exclude)
            {
                throw new ArgumentException("An archetype cannot exclude a component type.", nameof(types));
            }

            if (type.TypeIndex == TransformLinkTypeIndex)
            {
                throw new ArgumentException("Link an entity to a scene object with CreateLinkedEntity or LinkTransform.", nameof(types));
            }

            int at = buffer[..n].IndexOf(type.TypeIndex);
            if (at < 0)
            {
                buffer[n++] = type.TypeIndex;
            }
        }

        buffer[..n].Sort();
        return GetOrCreateArchetype(buffer[..n]);
    }

    /// <summary>Puts a new row at the end of <paramref name="archetype"/>; the row's memory is not initialised.</summary>
    private (Chunk Chunk, int Row) AllocateRow(Archetype archetype)
    {
        var chunk = archetype.LastChunk;
        if (chunk is null || chunk.Count == archetype.Capacity)
        {
            chunk = TakeChunk(archetype);
        }

        archetype.EntityCount++;
        return (chunk, chunk.Count++);
    }

    /// <summary>Removes a row by moving the archetype's last row into it; buffers of the row must be handled before.</summary>
    private void RemoveRow(Chunk chunk, int row)
    {
        var archetype = chunk.Archetype;
        var last = archetype.Chunks[^1];
        int lastRow = last.Count - 1;
        if (last != chunk || lastRow != row)
        {
            var moved = last.Entities[lastRow];
            chunk.Entities[row] = moved;
            foreach (int slot in archetype.DataSlots)
            {
                int size = archetype.Sizes[slot];
                Buffer.MemoryCopy(last.Column(slot) + (lastRow * size), chunk.Column(slot) + (row * size), size, size);
            }

            ref var movedInfo = ref Infos[moved.Index];
            movedInfo.ChunkId = chunk.Id;
            movedInfo.Row = row;
        }

        last.Count--;
        archetype.EntityCount--;
        if (last.Count > 0)
        {
            foreach (int slot in archetype.DataSlots)
            {
                int size = archetype.Sizes[slot];
                new Span<byte>(last.Column(slot) + (lastRow * size), size).Clear();
            }
        }
        else
        {
            archetype.Chunks.RemoveAt(archetype.Chunks.Count - 1);
            last.Archetype = null!;
            chunkPool.Push(last);
        }
    }

    /// <summary>Moves an entity's row to <paramref name="target"/>, copying shared columns and zeroing new ones.</summary>
    private void MoveToArchetype(Entity entity, Archetype target)
    {
        ref var info = ref Infos[entity.Index];
        var source = ChunkTable[info.ChunkId]!;
        int sourceRow = info.Row;
        var sourceArchetype = source.Archetype;
        var (chunk, row) = AllocateRow(target);
        chunk.Entities[row] = entity;
        foreach (int slot in target.DataSlots)
        {
            int size = target.Sizes[slot];
            byte* dst = chunk.Column(slot) + (row * size);
            int from = sourceArchetype.IndexOf(target.Types[slot]);
            if (from >= 0)
            {
                Buffer.MemoryCopy(source.Column(from) + (sourceRow * size), dst, size, size);
            }
            else
            {
                new Span<byte>(dst, size).Clear();
            }
        }

        RemoveRow(source, sourceRow);
        info.ChunkId = chunk.Id;
        info.Row = row;
    }

    private void FreeBuffers(Chunk chunk, int firstRow, int count)
    {
        var archetype = chunk.Archetype;
        foreach (int slot in archetype.BufferSlots)
        {
            var headers = (BufferHeader*)chunk.Column(slot);
            for (int r = firstRow; r < firstRow + count; r++)
            {
                BufferHeader.Free(headers + r);
            }
        }
    }

    private void BeginStructuralChange()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Dependencies.CompleteAll();
        StructuralVersion++;
    }

    private static void ThrowMissing(Entity entity) =>
        throw new ArgumentException($"{entity} does not exist.", nameof(entity));

    private static void ThrowNoComponent(Entity entity, int typeIndex) =>
        throw new ArgumentException($"{entity} has no {TypeManager.GetType(typeIndex).Name}.", nameof(entity));
}

/// <summary>Where one entity index lives: its chunk (null when the index is free), its row and its version.</summary>
internal struct EntityInfo
{
    // An index into the chunk table rather than a reference: writing it needs no GC write barrier.
    public int ChunkId;
    public int Row;
    public int Version;
}
