namespace Engine.LevelDesign;

/// <summary>
/// The chunks of one floor-plan layout: it creates chunks with fresh ids, keeps the registered ones (once per id) in
/// the order they were registered and, once <see cref="CacheChunkPositions"/> has run, finds the registered chunk
/// covering a cell. A chunk covers the cells (x, location.y, z) of its ground rectangle; where two overlap, the one
/// registered first owns the cell. Main thread.
/// </summary>
public sealed class FloorChunkRegistry
{
    private readonly List<FloorChunk> registered = [];
    private readonly HashSet<int> registeredIds = [];
    private FloorChunk?[] cache = [];
    private IntVector cacheOrigin;
    private IntVector cacheSize;
    private int nextId = 1;

    /// <summary>The registered chunks, in order of registration.</summary>
    public IReadOnlyList<FloorChunk> Chunks => registered;

    /// <summary>A new chunk with the next id (1, 2, 3 …): outside, zero bounds, default flags. Not registered.</summary>
    public FloorChunk Create() => new(nextId++);

    /// <summary>Registers a chunk; a second registration of the same id does nothing.</summary>
    public void Register(FloorChunk chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if (registeredIds.Add(chunk.Id))
        {
            registered.Add(chunk);
        }
    }

    /// <summary>Records which registered chunk covers each cell; lookups answer from this record.</summary>
    public void CacheChunkPositions()
    {
        int minX = int.MaxValue;
        int minY = int.MaxValue;
        int minZ = int.MaxValue;
        int maxX = int.MinValue;
        int maxY = int.MinValue;
        int maxZ = int.MinValue;
        foreach (var chunk in registered)
        {
            var b = chunk.Bounds;
            if (b.Width <= 0 || b.Length <= 0)
            {
                continue;
            }

            minX = Math.Min(minX, b.X);
            minY = Math.Min(minY, b.Y);
            minZ = Math.Min(minZ, b.Z);
            maxX = Math.Max(maxX, b.X + b.Width);
            maxY = Math.Max(maxY, b.Y + 1);
            maxZ = Math.Max(maxZ, b.Z + b.Length);
        }

        if (minX > maxX)
        {
            cacheSize = IntVector.Zero;
            cache = [];
            return;
        }

        cacheOrigin = new IntVector(minX, minY, minZ);
        cacheSize = new IntVector(maxX - minX, maxY - minY, maxZ - minZ);
        cache = new FloorChunk?[cacheSize.X * cacheSize.Y * cacheSize.Z];
        foreach (var chunk in registered)
        {
            var b = chunk.Bounds;
            for (int x = b.X; x < b.X + b.Width; x++)
            {
                for (int z = b.Z; z < b.Z + b.Length; z++)
                {
                    ref var slot = ref cache[Index(x - cacheOrigin.X, b.Y - cacheOrigin.Y, z - cacheOrigin.Z)];
                    slot ??= chunk;
                }
            }
        }
    }

    /// <summary>The registered chunk covering the cell, or none (also before the positions are cached).</summary>
    public FloorChunk? GetChunkAt(IntVector cell) => GetChunkAt(cell.X, cell.Y, cell.Z);

    /// <inheritdoc cref="GetChunkAt(IntVector)"/>
    public FloorChunk? GetChunkAt(int x, int y, int z)
    {
        x -= cacheOrigin.X;
        y -= cacheOrigin.Y;
        z -= cacheOrigin.Z;
        if ((uint)x >= (uint)cacheSize.X || (uint)y >= (uint)cacheSize.Y || (uint)z >= (uint)cacheSize.Z)
        {
            return null;
        }

        return cache[Index(x, y, z)];
    }

    private int Index(int x, int y, int z) => (((y * cacheSize.X) + x) * cacheSize.Z) + z;
}
