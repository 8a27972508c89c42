namespace Engine.Rendering;

/// <summary>An item that remembers its index in one <see cref="SlotList{T}"/>, so removal is constant time.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// The enabled members of one kind of render component: add and remove in constant time (removal swaps the last
/// item in), iterate by index. The order is not kept; callers that need an order sort a copy. Main thread.
/// </summary>
internal sealed class SlotList<T>
    where T : class, ISlotted
{
    private T[] items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        item.Slot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= Count || items[slot] != item)
        {
            return;
        }

        var last = --Count;
        if (slot != last)
        {
            items[slot] = items[last];
            items[slot].Slot = slot;
        }

        items[last] = null!;
        item.Slot = -1;
    }
}
