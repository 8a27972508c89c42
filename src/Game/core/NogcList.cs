namespace QFT;

/// <summary>
/// A growable list that keeps a logical length (<see cref="Count"/>) apart from its storage, so clearing and
/// refilling it every frame reuses the same element slots: elements past the logical length stay in storage as
/// spares and are overwritten by later adds. The storage is the base <see cref="List{T}"/> (its
/// <see cref="PhysicalCount"/> stays visible). After warm-up nothing allocates while the list is refilled to no
/// more than its earlier physical count. Not thread-safe.
/// <para>
/// The members below hide the base list's: <c>foreach</c>, the other <see cref="List{T}"/> members and code that
/// holds the list as a plain <see cref="List{T}"/> see the storage, not the logical length. Walk it by index up to
/// <see cref="Count"/>.
/// </para>
/// </summary>
public class NogcList<T> : List<T>
{
    /// <summary>The logical length; 0 at construction.</summary>
    public int currentLen;

    /// <summary>The logical length.</summary>
    public new int Count => currentLen;

    /// <summary>Slots in storage: live elements and spares.</summary>
    public int PhysicalCount => base.Count;

    /// <summary>
    /// The storage slot at the index, after <see cref="Expend"/> has grown storage to reach it. The index is not
    /// tested against the logical length, so a spare slot can be read or written.
    /// </summary>
    public new T this[int index]
    {
        get
        {
            Expend(index);
            return base[index];
        }

        set
        {
            Expend(index);
            base[index] = value;
        }
    }

    /// <summary>Logical length 0; storage and elements stay.</summary>
    public new void Clear() => currentLen = 0;

    /// <summary>Overwrites the slot at the logical end when it is a spare, otherwise appends to storage.</summary>
    public new void Add(T item)
    {
        if (currentLen < base.Count)
        {
            base[currentLen] = item;
            currentLen++;
        }
        else
        {
            base.Add(item);
            currentLen = base.Count;
        }
    }

    /// <summary><see cref="Add"/> for each item in order.</summary>
    public new void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            Add(item);
        }
    }

    /// <summary>Grows storage with default elements, through <see cref="Add"/>, until the index is a slot.</summary>
    public void Expend(int index)
    {
        while (index >= base.Count)
        {
            Add(default!);
            currentLen = base.Count;
        }
    }

    /// <summary>
    /// Removes the storage slot (later elements move down one). The logical length drops by one when the slot was
    /// a live element; removing a spare leaves it alone.
    /// </summary>
    public new void RemoveAt(int index)
    {
        base.RemoveAt(index);
        if (index < currentLen)
        {
            currentLen--;
        }
    }
}
