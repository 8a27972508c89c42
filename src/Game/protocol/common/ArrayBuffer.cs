namespace Quillfrost.Protocol;

/// <summary>
/// The protocol's byte blob: an i32 count, then the bytes. Components write state records, spawn parameters and
/// command payloads into it (an encoder's buffer form into a scratch buffer, then <c>AddRange(scratch, written)</c>,
/// or the blob form directly) and read them back from its first byte, bounded by its <see cref="ProtoArray{T}.Count"/>.
/// </summary>
public sealed partial class ArrayBuffer
{
    /// <summary>The storage; its first <see cref="ProtoArray{T}.Count"/> bytes are the blob's content, the rest spares.</summary>
    public byte[] Buffer => items;

    /// <summary>A reader over the blob's content, for payloads laid out field by field.</summary>
    public ProtoReader CreateReader() => new(items, 0, currentLen);

    /// <summary>Decodes a record from the blob's first byte, bounded by its count.</summary>
    public bool TryDecodeInto(IProtoObject record, out ProtoDecodeError error)
    {
        ArgumentNullException.ThrowIfNull(record);
        int pos = 0;
        return record.TryDecode(items, ref pos, currentLen, out error);
    }

    internal ProtoWriter BeginAppend() => new(items, currentLen, refuseRotations: true);

    internal void EndAppend(byte[] storage, int end)
    {
        items = storage;
        currentLen = end;
        slots = Math.Max(slots, end);
    }
}
