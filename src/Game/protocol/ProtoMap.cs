using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Protocol;

/// <summary>
/// A wire map: a dictionary with no spare entries, written as an i32 entry count and then key and value per entry in
/// the dictionary's own order (insertion order while nothing was removed). A decode empties it and adds each entry,
/// record values as new records; a repeated key fails the decode. Main thread only.
/// </summary>
public abstract class ProtoMap<TKey, TValue> : Dictionary<TKey, TValue>, IProtoObject, IWireCodec
    where TKey : notnull
{
    public ushort ProtoID => 0;

    public string ProtoIDString => "0";

    /// <summary>The fewest bytes a key and its value take on the wire.</summary>
    private protected abstract int MinEntrySize { get; }

    public List<byte> __encode() => ProtoCodec.EncodeList(this);

    public int __encode([NotNull] ref byte[]? buffer, int offset) => ProtoCodec.Encode(this, ref buffer, offset);

    public int __encode(ArrayBuffer blob) => ProtoCodec.EncodeBlob(this, blob);

    public int __decode(byte[] data, ref int pos) => __decode(data, ref pos, data?.Length ?? 0);

    public int __decode(byte[] data, ref int pos, int end)
    {
        var self = this;
        return ProtoCodec.Decode(ref self, data, ref pos, end);
    }

    public bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error)
    {
        var self = this;
        return ProtoCodec.TryDecode(ref self, data, ref pos, end, out error);
    }

    void IWireCodec.Write(ref ProtoWriter w) => WriteFields(ref w);

    bool IWireCodec.Read(ref ProtoReader r) => ReadFields(ref r);

    internal void WriteFields(ref ProtoWriter w)
    {
        w.WriteI32(Count);
        foreach (KeyValuePair<TKey, TValue> entry in this)
        {
            WriteEntry(ref w, entry.Key, entry.Value);
        }
    }

    internal bool ReadFields(ref ProtoReader r)
    {
        if (!r.TryReadCount(MinEntrySize, out int count))
        {
            return r.FailAt(GetType().Name, "count");
        }

        Clear();
        int held = EnsureCapacity(0);
        int room = EnsureCapacity(count);
        if (room > held)
        {
            // A dictionary entry holds its key, value, hash and link; about 32 bytes in the table this decode grew.
            StorageGrowth.Add(32L * (room - held));
        }

        for (int i = 0; i < count; i++)
        {
            int at = r.Position;
            if (!ReadEntry(ref r, out TKey key, out TValue value))
            {
                return false;
            }

            if (!TryAdd(key, value))
            {
                r.Fail(DecodeFailure.DuplicateKey, at);
                return r.FailAt(GetType().Name, "key");
            }
        }

        return true;
    }

    private protected void CopyFrom(ProtoMap<TKey, TValue> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        foreach (KeyValuePair<TKey, TValue> entry in source)
        {
            Add(entry.Key, CopyValue(entry.Value));
        }
    }

    private protected abstract void WriteEntry(ref ProtoWriter w, TKey key, TValue value);

    private protected abstract bool ReadEntry(ref ProtoReader r, out TKey key, out TValue value);

    /// <summary>The value as the copy holds it: numbers and texts as they are, records as new copies.</summary>
    private protected abstract TValue CopyValue(TValue value);
}
