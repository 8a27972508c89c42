namespace Quillfrost.Protocol;

/// <summary>
/// An array of records. <see cref="Clear"/> clears each live element in place and keeps it as a spare; a decode
/// decodes into the spares and makes new elements only when the storage runs out; growing within the storage
/// reuses spares too. A receiver that keeps an element swaps a spare of its own into the array through the
/// indexer's setter. Each generated array writes and reads its elements itself, through their own classes' field
/// codecs, and holds a received count to the bytes left at the fewest bytes one element takes.
/// </summary>
public abstract class ProtoRecordArray<T> : ProtoArray<T>
    where T : class, IProtoRecord<T>, new()
{
    /// <summary>What a new element is counted at in <see cref="StorageGrowth"/>: a record and its empty nested parts.</summary>
    private const int ElementBytes = 64;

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
            StorageGrowth.Add(ElementBytes);
        }
    }
}
