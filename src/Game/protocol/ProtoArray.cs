using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Quillfrost.Protocol;

/// <summary>
/// A wire array: a list of one element type whose logical length <c>currentLen</c> is kept apart from its storage.
/// Only the first <see cref="Count"/> elements are content; the elements past them are spares that <see cref="Clear"/>
/// leaves behind and later additions and decodes reuse, so a stream of messages of one shape stops allocating. Walk an
/// array by index up to <see cref="Count"/> (or foreach, which does the same); the indexer grows the array when it
/// reaches past the length. Main thread only.
/// </summary>
public abstract class ProtoArray<T> : IProtoObject, IWireCodec
{
    /// <summary>
    /// The growing indexer refuses indices at or above this, so an index taken from the wire that slipped past its
    /// bounds check fails loudly instead of allocating without bound.
    /// </summary>
    public const int MaxIndex = 1 << 24;

    private protected T[] items = [];

    /// <summary>How many storage slots are held: content and spares.</summary>
    private protected int slots;

    private protected int currentLen;

    public int Count => currentLen;

    /// <summary>How many elements the storage holds, spares included.</summary>
    internal int StorageCount => slots;

    public ushort ProtoID => 0;

    public string ProtoIDString => "0";

    /// <summary>Reads or replaces an element; an index at or past <see cref="Count"/> first grows the array (<see cref="Expend"/>).</summary>
    public T this[int index]
    {
        get
        {
            Expend(index);
            return items[index];
        }

        set
        {
            Expend(index);
            items[index] = value;
        }
    }

    /// <summary>
    /// Grows the array to reach <paramref name="index"/>: while the storage is too short, adds a default element
    /// (first over the spares from <see cref="Count"/> on, then appended); then raises <see cref="Count"/> to
    /// index + 1 if it was lower. Spares inside the storage keep what they held.
    /// </summary>
    public void Expend(int index)
    {
        if ((uint)index >= MaxIndex)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "An array index is at least 0 and below 2^24.");
        }

        while (index >= slots)
        {
            AddDefault();
        }

        if (index >= currentLen)
        {
            currentLen = index + 1;
        }
    }

    /// <summary>Stores the item in the first spare slot, or appends it; <see cref="Count"/> grows by one.</summary>
    public void Add(T item)
    {
        if (currentLen < slots)
        {
            items[currentLen] = item;
        }
        else
        {
            EnsureCapacity(slots + 1);
            items[slots++] = item;
        }

        currentLen++;
    }

    public void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (T item in items)
        {
            Add(item);
        }
    }

    /// <summary>Adds the items in order, stopping after <paramref name="size"/> of them.</summary>
    public void AddRange(IEnumerable<T> items, int size)
    {
        ArgumentNullException.ThrowIfNull(items);
        int added = 0;
        foreach (T item in items)
        {
            if (added++ >= size)
            {
                break;
            }

            Add(item);
        }
    }

    public void AddRange(T[] items) => AddRange(items, items?.Length ?? 0);

    /// <summary>Adds the first <paramref name="size"/> items of the plain array (or all, when it is shorter).</summary>
    public void AddRange(T[] items, int size)
    {
        ArgumentNullException.ThrowIfNull(items);
        int n = Math.Clamp(size, 0, items.Length);

        // Adding one by one overwrites the spares from Count on and then appends: a block copy does the same.
        EnsureCapacity(currentLen + n);
        items.AsSpan(0, n).CopyTo(this.items.AsSpan(currentLen));
        currentLen += n;
        slots = Math.Max(slots, currentLen);
    }

    /// <summary>Removes the element at the index (below <see cref="Count"/>); later elements, spares included, move down.</summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, currentLen);
        Array.Copy(items, index + 1, items, index, slots - index - 1);
        slots--;
        items[slots] = default!;
        currentLen--;
    }

    /// <summary>The element at the index when it is content, without growing the array.</summary>
    public bool TryGet(int index, [MaybeNullWhen(false)] out T item)
    {
        if ((uint)index < (uint)currentLen)
        {
            item = items[index];
            return true;
        }

        item = default;
        return false;
    }

    /// <summary>
    /// Stores the value at an index that came from the wire, only when it lies below <paramref name="limit"/> (a stat
    /// table's length, say); otherwise changes nothing and answers false. The growing indexer behind it never sees an
    /// unchecked index.
    /// </summary>
    public bool TrySet(int index, T value, int limit)
    {
        if ((uint)index >= (uint)Math.Min(limit, MaxIndex))
        {
            return false;
        }

        this[index] = value;
        return true;
    }

    /// <summary>The content, the first <see cref="Count"/> elements.</summary>
    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, currentLen);

    /// <summary>Walks the content only, never the spares.</summary>
    public ReadOnlySpan<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public abstract void Clear();

    public List<byte> __encode() => ProtoCodec.EncodeList(this);

    public int __encode([NotNull] ref byte[]? buffer, int offset) => ProtoCodec.Encode(this, ref buffer, offset);

    public int __encode(ArrayBuffer blob) => ProtoCodec.EncodeBlob(this, blob);

    public int __decode(byte[] data, ref int pos) => __decode(data, ref pos, data?.Length ?? 0);

    public int __decode(byte[] data, ref int pos, int end)
    {
        var self = this;
        return ProtoCodec.Decode(ref self, data, ref pos, end);
    }

    public bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error)
    {
        var self = this;
        return ProtoCodec.TryDecode(ref self, data, ref pos, end, out error);
    }

    void IWireCodec.Write(ref ProtoWriter w) => WriteFields(ref w);

    bool IWireCodec.Read(ref ProtoReader r) => ReadFields(ref r);

    internal abstract void WriteFields(ref ProtoWriter w);

    internal abstract bool ReadFields(ref ProtoReader r);

    /// <summary>Adds one default element, as <see cref="Expend"/> does while the storage is too short.</summary>
    private protected abstract void AddDefault();

    private protected void EnsureCapacity(int needed)
    {
        if (items.Length >= needed)
        {
            return;
        }

        var larger = new T[Math.Max(needed, Math.Max(4, items.Length * 2))];
        items.AsSpan(0, slots).CopyTo(larger);
        items = larger;
        StorageGrowth.Add((long)larger.Length * Unsafe.SizeOf<T>());
    }
}
