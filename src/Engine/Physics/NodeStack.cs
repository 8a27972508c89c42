using System.Buffers;

namespace Engine.Physics;

/// <summary>
/// A stack of tree node indices for walking the engine's bounding-volume tree without allocating: it starts on
/// the caller's stack memory and moves to a pooled array only for a very deep tree. Each thread walks with its own.
/// </summary>
internal ref struct NodeStack
{
    public const int InlineCapacity = 128;

    private Span<int> items;
    private int[]? rented;
    private int count;

    public NodeStack(Span<int> initial)
    {
        items = initial;
        rented = null;
        count = 0;
    }

    public void Clear() => count = 0;

    public void Push(int index)
    {
        if (count == items.Length)
        {
            var larger = ArrayPool<int>.Shared.Rent(items.Length * 2);
            items.CopyTo(larger);
            if (rented is not null)
            {
                ArrayPool<int>.Shared.Return(rented);
            }

            rented = larger;
            items = larger;
        }

        items[count++] = index;
    }

    public bool TryPop(out int index)
    {
        if (count == 0)
        {
            index = 0;
            return false;
        }

        index = items[--count];
        return true;
    }

    public void Dispose()
    {
        if (rented is not null)
        {
            ArrayPool<int>.Shared.Return(rented);
            rented = null;
        }
    }
}
