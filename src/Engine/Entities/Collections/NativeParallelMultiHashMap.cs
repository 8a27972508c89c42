using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// A hash map from a key to any number of values in native memory, for cell grids built by parallel jobs. Several
/// jobs may add at once through <see cref="AsParallelWriter"/> (lock-free; the capacity is fixed while they do);
/// reads happen after the writing job has finished. The values of one key come back in no defined order. Copies of
/// the struct share the memory; one owner disposes it.
/// </summary>
public unsafe struct NativeParallelMultiHashMap<TKey, TValue> : IDisposable
    where TKey : unmanaged, IEquatable<TKey>
    where TValue : unmanaged
{
    private MapData* data;

    /// <summary>A map with room for <paramref name="capacity"/> entries; any thread.</summary>
    public NativeParallelMultiHashMap(int capacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (allocator == Allocator.None)
        {
            throw new ArgumentException("A map needs an allocator.", nameof(allocator));
        }

        data = (MapData*)NativeMemoryUtil.Alloc((nuint)sizeof(MapData), true);
        Allocate(data, Math.Max(capacity, 1));
    }

    /// <summary>True while the memory is allocated.</summary>
    public readonly bool IsCreated => data != null;

    /// <summary>The number of entries (all values of all keys).</summary>
    public readonly int Count => Math.Min(Volatile.Read(ref data->Count), data->Capacity);

    /// <summary>The number of entries the map holds before <see cref="Add"/> grows it.</summary>
    public readonly int Capacity => data->Capacity;

    /// <summary>True when nothing is stored.</summary>
    public readonly bool IsEmpty => Count == 0;

    /// <summary>Adds one (key, value) entry; one thread, growing the map when full.</summary>
    public readonly void Add(TKey key, TValue value)
    {
        if (data->Count >= data->Capacity)
        {
            Grow(data, data->Capacity * 2);
        }

        int index = data->Count++;
        Insert(data, index, key, value);
    }

    /// <summary>A writer that many jobs may use at once; entries beyond the capacity are refused with an error.</summary>
    public readonly ParallelWriter AsParallelWriter() => new(data);

    /// <summary>True and the first value of <paramref name="key"/>, with an iterator for the rest.</summary>
    public readonly bool TryGetFirstValue(TKey key, out TValue value, out Iterator iterator)
    {
        iterator = new Iterator(key, Buckets(data)[Bucket(data, key)]);
        return TryGetNextValue(out value, ref iterator);
    }

    /// <summary>True and the next value of the iterator's key.</summary>
    public readonly bool TryGetNextValue(out TValue value, ref Iterator iterator)
    {
        var keys = Keys(data);
        var next = Next(data);
        int entry = iterator.Entry;
        while (entry >= 0)
        {
            int current = entry;
            entry = next[current];
            if (keys[current].Equals(iterator.Key))
            {
                iterator = new Iterator(iterator.Key, entry);
                value = Values(data)[current];
                return true;
            }
        }

        iterator = new Iterator(iterator.Key, -1);
        value = default;
        return false;
    }

    /// <summary>The values of <paramref name="key"/>, for <c>foreach</c>.</summary>
    public readonly ValueEnumerator GetValuesForKey(TKey key) => new(this, key);

    /// <summary>The number of values stored under <paramref name="key"/>.</summary>
    public readonly int CountValuesForKey(TKey key)
    {
        int count = 0;
        foreach (var unused in GetValuesForKey(key))
        {
            count++;
        }

        return count;
    }

    /// <summary>True when <paramref name="key"/> has at least one value.</summary>
    public readonly bool ContainsKey(TKey key) => TryGetFirstValue(key, out _, out _);

    /// <summary>Every distinct key once, in a new native array the caller disposes (order not defined).</summary>
    public readonly NativeArray<TKey> GetUniqueKeyArray(Allocator allocator)
    {
        int count = Count;
        var keys = Keys(data);
        var next = Next(data);
        var buckets = Buckets(data);
        var result = new NativeArray<TKey>(count, allocator, NativeArrayOptions.UninitializedMemory);
        int unique = 0;
        for (int b = 0; b <= data->BucketMask; b++)
        {
            for (int entry = buckets[b]; entry >= 0; entry = next[entry])
            {
                // A key is emitted at its first entry in the bucket's chain; later entries of it are skipped.
                bool seen = false;
                for (int earlier = buckets[b]; earlier != entry; earlier = next[earlier])
                {
                    if (keys[earlier].Equals(keys[entry]))
                    {
                        seen = true;
                        break;
                    }
                }

                if (!seen)
                {
                    result[unique++] = keys[entry];
                }
            }
        }

        var trimmed = new NativeArray<TKey>(result.AsReadOnlySpan()[..unique], allocator);
        result.Dispose();
        return trimmed;
    }

    /// <summary>Removes every entry; the capacity stays. Not while a job writes.</summary>
    public readonly void Clear()
    {
        data->Count = 0;
        new Span<int>(Buckets(data), data->BucketMask + 1).Fill(-1);
    }

    /// <summary>Releases the memory; once, while no job uses the map.</summary>
    public void Dispose()
    {
        if (data != null)
        {
            NativeMemoryUtil.Free(data->Memory);
            NativeMemoryUtil.Free(data);
            data = null;
        }
    }

    /// <summary>Releases the memory after <paramref name="dependency"/> has finished; main thread.</summary>
    public JobHandle Dispose(JobHandle dependency)
    {
        if (data == null)
        {
            return dependency;
        }

        var memory = data->Memory;
        var header = data;
        data = null;
        var first = FreeMemoryJob.Schedule(memory, dependency);
        return FreeMemoryJob.Schedule(header, first);
    }

    /// <summary>Adds entries from many threads at once.</summary>
    public readonly struct ParallelWriter
    {
        private readonly MapData* data;

        internal ParallelWriter(MapData* data)
        {
            this.data = data;
        }

        /// <summary>Adds one (key, value) entry; any thread. Throws when the map is full.</summary>
        public void Add(TKey key, TValue value)
        {
            int index = Interlocked.Increment(ref data->Count) - 1;
            if (index >= data->Capacity)
            {
                throw new InvalidOperationException($"The multi-hash map is full ({data->Capacity} entries).");
            }

            Keys(data)[index] = key;
            Values(data)[index] = value;
            ref int head = ref Buckets(data)[Bucket(data, key)];
            var next = Next(data);
            int seen;
            do
            {
                seen = Volatile.Read(ref head);
                next[index] = seen;
            }
            while (Interlocked.CompareExchange(ref head, index, seen) != seen);
        }
    }

    /// <summary>The position of a walk through one key's values.</summary>
    public readonly struct Iterator
    {
        internal readonly TKey Key;
        internal readonly int Entry;

        internal Iterator(TKey key, int entry)
        {
            Key = key;
            Entry = entry;
        }
    }

    /// <summary>Enumerates one key's values.</summary>
    public struct ValueEnumerator
    {
        private readonly NativeParallelMultiHashMap<TKey, TValue> map;
        private Iterator iterator;

        internal ValueEnumerator(NativeParallelMultiHashMap<TKey, TValue> map, TKey key)
        {
            this.map = map;
            iterator = new Iterator(key, Buckets(map.data)[Bucket(map.data, key)]);
            Current = default;
        }

        /// <summary>The current value.</summary>
        public TValue Current { get; private set; }

        /// <summary>This enumerator, for <c>foreach</c>.</summary>
        public readonly ValueEnumerator GetEnumerator() => this;

        /// <summary>Moves to the next value.</summary>
        public bool MoveNext()
        {
            bool found = map.TryGetNextValue(out var value, ref iterator);
            Current = value;
            return found;
        }
    }

    internal struct MapData
    {
        public byte* Memory;
        public int Count;
        public int Capacity;
        public int BucketMask;
        public int KeysOffset;
        public int ValuesOffset;
        public int NextOffset;
        public int BucketsOffset;
    }

    private static TKey* Keys(MapData* d) => (TKey*)(d->Memory + d->KeysOffset);

    private static TValue* Values(MapData* d) => (TValue*)(d->Memory + d->ValuesOffset);

    private static int* Next(MapData* d) => (int*)(d->Memory + d->NextOffset);

    private static int* Buckets(MapData* d) => (int*)(d->Memory + d->BucketsOffset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bucket(MapData* d, TKey key)
    {
        // Fibonacci hashing spreads the low-entropy integer keys of cell grids over the buckets.
        uint hash = (uint)key.GetHashCode() * 2654435769u;
        return (int)((hash ^ (hash >> 16)) & (uint)d->BucketMask);
    }

    private static void Insert(MapData* d, int index, TKey key, TValue value)
    {
        Keys(d)[index] = key;
        Values(d)[index] = value;
        int bucket = Bucket(d, key);
        Next(d)[index] = Buckets(d)[bucket];
        Buckets(d)[bucket] = index;
    }

    private static void Allocate(MapData* d, int capacity)
    {
        int buckets = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, capacity * 2));
        int keys = 0;
        int values = Align(keys + (capacity * sizeof(TKey)));
        int next = Align(values + (capacity * sizeof(TValue)));
        int bucketOffset = Align(next + (capacity * sizeof(int)));
        int total = bucketOffset + (buckets * sizeof(int));
        d->Memory = (byte*)NativeMemoryUtil.Alloc((nuint)total, false);
        d->Capacity = capacity;
        d->BucketMask = buckets - 1;
        d->KeysOffset = keys;
        d->ValuesOffset = values;
        d->NextOffset = next;
        d->BucketsOffset = bucketOffset;
        d->Count = 0;
        new Span<int>(Buckets(d), buckets).Fill(-1);
    }

    private static void Grow(MapData* d, int capacity)
    {
        var old = *d;
        Allocate(d, capacity);
        var oldKeys = (TKey*)(old.Memory + old.KeysOffset);
        var oldValues = (TValue*)(old.Memory + old.ValuesOffset);
        for (int i = 0; i < old.Count; i++)
        {
            Insert(d, i, oldKeys[i], oldValues[i]);
        }

        d->Count = old.Count;
        NativeMemoryUtil.Free(old.Memory);
    }

    private static int Align(int value) => (value + 15) & ~15;
}
