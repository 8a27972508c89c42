namespace Quillfrost.NetObjects;

/// <summary>
/// A pool of wire records: made with a number of records, growing by a step whenever it runs empty. A record goes
/// back cleared, so whoever takes it next finds it as new. Main thread only.
/// </summary>
public sealed class RecordPool<T>
    where T : class, new()
{
    private readonly Stack<T> free;
    private readonly int growBy;
    private readonly Action<T>? clear;

    public RecordPool(int initialCount, int growBy, Action<T>? clear = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(growBy, 1);
        this.growBy = growBy;
        this.clear = clear;
        free = new Stack<T>(initialCount);
        Grow(initialCount);
    }

    /// <summary>Records waiting in the pool.</summary>
    public int FreeCount => free.Count;

    /// <summary>Every record this pool has made.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>A record from the pool; the pool grows by its step when it is empty.</summary>
    public T Get()
    {
        if (free.Count == 0)
        {
            Grow(growBy);
        }

        return free.Pop();
    }

    /// <summary>Gives a record back, cleared; none is ignored.</summary>
    public void Release(T? record)
    {
        if (record is null)
        {
            return;
        }

        clear?.Invoke(record);
        free.Push(record);
    }

    private void Grow(int count)
    {
        for (int i = 0; i < count; i++)
        {
            free.Push(new T());
        }

        CreatedCount += count;
    }
}
