namespace Quillfrost.Levelgen;

/// <summary>
/// A bounded stack that drops its oldest entry: a push onto a full buffer hands the entry it overwrites to
/// <see cref="OnOverflow"/> first. <see cref="TotalCount"/> counts pushes minus pops over the buffer's life,
/// uncapped. The first push of a new buffer goes to index 1. One thread at a time.
/// </summary>
public sealed class RingBuffer<T>
    where T : class
{
    private readonly T?[] buffer;
    private int position;

    public RingBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        Size = size;
        buffer = new T?[size];
    }

    /// <summary>The capacity.</summary>
    public int Size { get; }

    /// <summary>Called with an entry that a push overwrites.</summary>
    public Action<T>? OnOverflow { get; set; }

    /// <summary>Entries held, at most <see cref="Size"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Pushes minus pops over the buffer's life; not capped.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Puts an entry on top, handing the one it overwrites (the oldest, when full) to <see cref="OnOverflow"/>.</summary>
    public void Push(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        position = (position + 1) % Size;
        if (buffer[position] is { } dropped)
        {
            OnOverflow?.Invoke(dropped);
        }

        buffer[position] = item;
        Count = Math.Min(Count + 1, Size);
        TotalCount++;
    }

    /// <summary>The newest entry; fails on an empty buffer.</summary>
    public T Peek() => Count > 0 ? buffer[position]! : throw new InvalidOperationException("The ring buffer is empty.");

    /// <summary>Takes the newest entry off; fails on an empty buffer.</summary>
    public T Pop()
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("The ring buffer is empty.");
        }

        var item = buffer[position]!;
        buffer[position] = null;
        position = (position + Size - 1) % Size;
        Count--;
        TotalCount--;
        return item;
    }

    /// <summary>Whether the buffer holds an entry.</summary>
    public bool Any() => Count > 0;
}
