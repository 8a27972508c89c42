namespace Quillfrost.Net;

/// <summary>
/// A single-producer single-consumer ring without locks: one writer per cursor, items published by release and read
/// by acquire ordering, each cursor alone on a cache line. Item n (counted from 1) lives in slot n AND the mask.
/// One producer thread and one consumer thread; <see cref="Enqueue"/> into a full ring waits for the consumer, so a
/// thread that is both producer and consumer uses <see cref="TryEnqueue"/>.
/// </summary>
public sealed class SpscRingBuffer<T>
{
    private const int TryEnqueueAttempts = 50;

    private readonly T[] _entries;
    private readonly int _modMask;
    private PaddedLong _consumerCursor;
    private PaddedLong _producerCursor;

    /// <summary>A ring of <see cref="NextPowerOfTwo"/>(capacity) slots.</summary>
    public SpscRingBuffer(int capacity)
    {
        int size = NextPowerOfTwo(capacity);
        _entries = new T[size];
        _modMask = size - 1;
    }

    /// <summary>The slot count.</summary>
    public int Capacity => _entries.Length;

    /// <summary>Items stored and not yet taken.</summary>
    public int Count => (int)(_producerCursor.ReadFullFence() - _consumerCursor.ReadFullFence());

    /// <summary>Reads or writes the slot of an index (index AND the mask).</summary>
    public T this[long index]
    {
        get => _entries[index & _modMask];
        set => _entries[index & _modMask] = value;
    }

    /// <summary>2, doubled while below x: the slot count for a requested capacity (at least 2).</summary>
    public static int NextPowerOfTwo(int x)
    {
        int result = 2;
        while (result < x)
        {
            result *= 2;
        }

        return result;
    }

    /// <summary>Stores an item, spinning while the ring is full until the consumer frees a slot.</summary>
    public void Enqueue(T item)
    {
        long next = _producerCursor.ReadAcquireFence() + 1;
        long wrapPoint = next - _entries.Length;
        var spin = default(SpinWait);
        while (_consumerCursor.ReadAcquireFence() < wrapPoint)
        {
            spin.SpinOnce(-1);
        }

        this[next] = item;
        _producerCursor.WriteReleaseFence(next);
    }

    /// <summary>
    /// Stores an item unless the ring stays full: it looks again at most 50 times, spinning once after each look,
    /// and answers false without storing when no slot came free.
    /// </summary>
    public bool TryEnqueue(T item)
    {
        long next = _producerCursor.ReadAcquireFence() + 1;
        long wrapPoint = next - _entries.Length;
        var spin = default(SpinWait);
        int attempts = 0;
        while (_consumerCursor.ReadAcquireFence() < wrapPoint)
        {
            if (++attempts > TryEnqueueAttempts)
            {
                return false;
            }

            spin.SpinOnce(-1);
        }

        this[next] = item;
        _producerCursor.WriteReleaseFence(next);
        return true;
    }

    /// <summary>Takes the next item, spinning until one is stored. The slot keeps its reference.</summary>
    public T Dequeue()
    {
        long next = _consumerCursor.ReadAcquireFence() + 1;
        var spin = default(SpinWait);
        while (_producerCursor.ReadAcquireFence() < next)
        {
            spin.SpinOnce(-1);
        }

        var item = this[next];
        _consumerCursor.WriteReleaseFence(next);
        return item;
    }

    /// <summary>Takes the next item when there is one.</summary>
    public bool TryDequeue(out T item)
    {
        if (_producerCursor.ReadAcquireFence() < _consumerCursor.ReadAcquireFence() + 1)
        {
            item = default!;
            return false;
        }

        item = Dequeue();
        return true;
    }
}
