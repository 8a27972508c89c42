using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// A list of value items that never shrinks, with direct access to its storage: a frame's draw items are
/// rebuilt into it each frame without allocating once it has grown to the scene's size. Main thread.
/// </summary>
internal sealed class DrawList<T>
    where T : struct
{
    private T[] items;

    public DrawList(int capacity = 64)
    {
        items = new T[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    /// <summary>The live items; valid until the next <see cref="Add"/>.</summary>
    public Span<T> Span => items.AsSpan(0, Count);

    public ref T this[int index] => ref items[index];

    public ref T Add()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var slot = ref items[Count++];
        slot = default;
        return ref slot;
    }

    /// <summary>
    /// Appends <paramref name="count"/> items left as they were (the caller fills every one); answers the index of
    /// the first.
    /// </summary>
    public int AddRange(int count)
    {
        var first = Count;
        if (first + count > items.Length)
        {
            Array.Resize(ref items, Math.Max(items.Length * 2, first + count));
        }

        Count = first + count;
        return first;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            // Drop references (texts, keys) so a shrinking scene does not keep them alive.
            Array.Clear(items, 0, Count);
        }

        Count = 0;
    }
}
