using System.Runtime.CompilerServices;

namespace Engine.Entities.Core;

/// <summary>
/// A view of one entity's dynamic buffer. It stays valid until the next structural change of the world (an entity
/// created, destroyed, or given or deprived of a component), so fetch it again after one. A job may change the
/// buffer of the entity it runs for; two threads must not change the same buffer.
/// </summary>
public readonly unsafe struct DynamicBuffer<T>
    where T : unmanaged, IBufferElement
{
    private readonly BufferHeader* header;

    internal DynamicBuffer(BufferHeader* header)
    {
        this.header = header;
    }

    /// <summary>False for a default view that names no buffer.</summary>
    public bool IsCreated => header != null;

    /// <summary>The number of elements.</summary>
    public int Length => header->Length;

    /// <summary>The number of elements the buffer holds before it reallocates.</summary>
    public int Capacity => header->Capacity;

    /// <summary>True when the buffer has no elements.</summary>
    public bool IsEmpty => header->Length == 0;

    /// <summary>The element at <paramref name="index"/>, by reference; bounds-checked.</summary>
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)header->Length)
            {
                ThrowIndex(index, header->Length);
            }

            return ref ((T*)header->Pointer)[index];
        }
    }

    /// <summary>Appends an element and returns its index.</summary>
    public int Add(T element)
    {
        int length = header->Length;
        BufferHeader.Grow(header, sizeof(T), length + 1);
        ((T*)header->Pointer)[length] = element;
        header->Length = length + 1;
        return length;
    }

    /// <summary>Appends every element of <paramref name="elements"/>.</summary>
    public void AddRange(ReadOnlySpan<T> elements)
    {
        int length = header->Length;
        BufferHeader.Grow(header, sizeof(T), length + elements.Length);
        elements.CopyTo(new Span<T>((T*)header->Pointer + length, elements.Length));
        header->Length = length + elements.Length;
    }

    /// <summary>Inserts an element at <paramref name="index"/>, shifting the later ones up.</summary>
    public void Insert(int index, T element)
    {
        int length = header->Length;
        if ((uint)index > (uint)length)
        {
            ThrowIndex(index, length);
        }

        BufferHeader.Grow(header, sizeof(T), length + 1);
        var items = (T*)header->Pointer;
        new Span<T>(items + index, length - index).CopyTo(new Span<T>(items + index + 1, length - index));
        items[index] = element;
        header->Length = length + 1;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        int length = header->Length;
        if ((uint)index >= (uint)length)
        {
            ThrowIndex(index, length);
        }

        var items = (T*)header->Pointer;
        new Span<T>(items + index + 1, length - index - 1).CopyTo(new Span<T>(items + index, length - index - 1));
        header->Length = length - 1;
    }

    /// <summary>Removes the element at <paramref name="index"/> by moving the last element into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        int length = header->Length;
        if ((uint)index >= (uint)length)
        {
            ThrowIndex(index, length);
        }

        var items = (T*)header->Pointer;
        items[index] = items[length - 1];
        header->Length = length - 1;
    }

    /// <summary>Removes every element; the capacity stays.</summary>
    public void Clear() => header->Length = 0;

    /// <summary>Makes room for at least <paramref name="capacity"/> elements.</summary>
    public void EnsureCapacity(int capacity) => BufferHeader.Grow(header, sizeof(T), capacity);

    /// <summary>Sets the length; new elements are zeroed.</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        int old = header->Length;
        BufferHeader.Grow(header, sizeof(T), length);
        if (length > old)
        {
            new Span<T>((T*)header->Pointer + old, length - old).Clear();
        }

        header->Length = length;
    }

    /// <summary>Replaces the contents with a copy of <paramref name="elements"/>.</summary>
    public void CopyFrom(ReadOnlySpan<T> elements)
    {
        header->Length = 0;
        AddRange(elements);
    }

    /// <summary>The elements as a span (valid until the buffer grows or the world changes structurally).</summary>
    public Span<T> AsSpan() => new(header->Pointer, header->Length);

    /// <summary>Enumerates the elements in order.</summary>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the buffer of {length} elements.");
}
