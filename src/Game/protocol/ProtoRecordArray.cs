namespace Quillfrost.Protocol;

/// <summary>
/// An array of records. <see cref="Clear"/> clears each live element in place and keeps it as a spare; a decode
/// decodes into the spares and makes new elements only when the storage runs out; growing within the storage
/// reuses spares too. A receiver that keeps an element swaps a spare of its own into the array through the
/// indexer's setter.
/// </summary>
public abstract class ProtoRecordArray<T> : ProtoArray<T>
    where T : class, IProtoRecord<T>, new()
{
    /// <summary>The fewest bytes one element takes on the wire, which holds a received count to the bytes left.</summary>
    private protected abstract int MinElementSize { get; }

    public override void Clear()
    {
        for (int i = 0; i < currentLen; i++)
        {
            (items[i] ??= new T()).Clear();
        }

        currentLen = 0;
    }

    private protected void CopyFrom(ProtoRecordArray<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        for (int i = 0; i < source.currentLen; i++)
        {
            Expend(i);
            ProtoCodec.CopyNested(ref items[i], source.items[i]);
        }
    }

    private protected override void AddDefault()
    {
        if (currentLen < slots)
        {
            // A spare becomes a default element by clearing it: the same values as a new one, without allocating.
            ProtoCodec.ClearNested(ref items[currentLen]);
            currentLen++;
        }
        else
        {
            Add(new T());
        }
    }

    internal override void WriteFields(ref ProtoWriter w)
    {
        w.WriteI32(currentLen);
        for (int i = 0; i < currentLen; i++)
        {
            (items[i] ??= new T()).Write(ref w);
        }
    }

    internal override bool ReadFields(ref ProtoReader r)
    {
        Clear();
        if (!r.TryReadCount(MinElementSize, out int count))
        {
            return r.FailAt(GetType().Name, "count");
        }

        EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            Expend(i);
            if (!(items[i] ??= new T()).Read(ref r))
            {
                return r.FailAt(GetType().Name, "element");
            }
        }

        return true;
    }
}
