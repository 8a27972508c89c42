namespace Engine.Pooling;

/// <summary>
/// Reusable lists: <see cref="Get"/> hands out an empty list (a kept one when there is any, else a new one), and
/// <see cref="Release"/> empties it and keeps it for the next caller, its capacity intact. It starts with
/// <c>initial</c> lists and grows by <c>growBy</c> lists at a time when they run out, so once warm nothing is
/// allocated. Not thread-safe: one owner, main thread.
/// </summary>
public sealed class ListPool<T>
{
    private readonly Stack<List<T>> free;
    private readonly int growBy;

    public ListPool(int initial = 10, int growBy = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initial);
        ArgumentOutOfRangeException.ThrowIfLessThan(growBy, 1);
        this.growBy = growBy;
        free = new Stack<List<T>>(Math.Max(initial, growBy));
        Grow(initial);
    }

    /// <summary>Lists kept and ready to be handed out.</summary>
    public int CountInactive => free.Count;

    /// <summary>Lists made so far, handed out or kept.</summary>
    public int CountAll { get; private set; }

    /// <summary>An empty list; give it back with <see cref="Release"/>.</summary>
    public List<T> Get()
    {
        if (free.Count == 0)
        {
            Grow(growBy);
        }

        return free.Pop();
    }

    /// <summary>Empties the list and keeps it. A list released twice is kept once, since both holders would share it.</summary>
    public void Release(List<T>? list)
    {
        if (list is null || free.Contains(list))
        {
            return;
        }

        list.Clear();
        free.Push(list);
    }

    private void Grow(int count)
    {
        for (var i = 0; i < count; i++)
        {
            free.Push([]);
        }

        CountAll += count;
    }
}
