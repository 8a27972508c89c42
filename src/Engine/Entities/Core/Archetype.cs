using System.Numerics;

namespace Engine.Entities.Core;

/// <summary>
/// The storage of every entity that has exactly one set of component types. Its chunks are kept full except the
/// last one: removing an entity moves the archetype's last entity into the hole, so entity number i of the
/// archetype sits in chunk i / capacity at row i % capacity, and query order is stable between structural changes.
/// </summary>
internal sealed unsafe class Archetype
{
    public readonly int[] Types;
    public readonly int[] Offsets;
    public readonly int[] Sizes;
    public readonly int[] DataSlots;
    public readonly int[] BufferSlots;
    public readonly int Capacity;
    public readonly int Index;
    public readonly List<Chunk> Chunks = [];
    public readonly Dictionary<int, Archetype> AddEdges = [];
    public readonly Dictionary<int, Archetype> RemoveEdges = [];
    public readonly EntityManager Manager;
    public int EntityCount;

    public Archetype(EntityManager manager, int[] sortedTypes, int index)
    {
        Manager = manager;
        Types = sortedTypes;
        Index = index;
        Sizes = new int[sortedTypes.Length];
        Offsets = new int[sortedTypes.Length];
        var data = new List<int>();
        var buffers = new List<int>();
        int perEntity = sizeof(Entity);
        for (int i = 0; i < sortedTypes.Length; i++)
        {
            var info = TypeManager.GetInfo(sortedTypes[i]);
            Sizes[i] = info.Size;
            perEntity += info.Size;
            if (info.Size > 0)
            {
                data.Add(i);
            }

            if (info.Kind == ComponentKind.Buffer)
            {
                buffers.Add(i);
            }
        }

        DataSlots = [.. data];
        BufferSlots = [.. buffers];

        // Start from the densest packing and shrink until the aligned columns fit in one chunk.
        int capacity = Math.Min(2048, Chunk.SizeInBytes / perEntity);
        while (capacity > 1 && Layout(capacity) > Chunk.SizeInBytes)
        {
            capacity--;
        }

        if (Layout(capacity) > Chunk.SizeInBytes)
        {
            throw new InvalidOperationException(
                $"The components of one entity ({perEntity} bytes) do not fit in a chunk of {Chunk.SizeInBytes} bytes.");
        }

        Capacity = capacity;
    }

    /// <summary>The slot of <paramref name="typeIndex"/> in this archetype, or a negative number when absent.</summary>
    public int IndexOf(int typeIndex)
    {
        var types = Types;
        int lo = 0;
        int hi = types.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = types[mid];
            if (t == typeIndex)
            {
                return mid;
            }

            if (t < typeIndex)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    public bool Has(int typeIndex) => IndexOf(typeIndex) >= 0;

    public Chunk? LastChunk => Chunks.Count == 0 ? null : Chunks[^1];

    private int Layout(int capacity)
    {
        int offset = Align(capacity * sizeof(Entity));
        for (int i = 0; i < Types.Length; i++)
        {
            if (Sizes[i] == 0)
            {
                Offsets[i] = -1;
                continue;
            }

            Offsets[i] = offset;
            offset = Align(offset + (capacity * Sizes[i]));
        }

        return offset;
    }

    private static int Align(int value) => (value + 15) & ~15;

    public override string ToString()
    {
        var names = new string[Types.Length];
        for (int i = 0; i < Types.Length; i++)
        {
            names[i] = TypeManager.GetType(Types[i]).Name;
        }

        return $"Archetype[{string.Join(", ", names)}] ({EntityCount} entities)";
    }

    internal static int HashTypes(ReadOnlySpan<int> types)
    {
        uint hash = 2166136261;
        foreach (int t in types)
        {
            hash = BitOperations.RotateLeft(hash ^ (uint)t, 5) * 16777619;
        }

        return (int)hash;
    }
}
