using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The 8-byte frame header, little-endian: the whole frame's length (header included, signed 32-bit), a reserved
/// 16-bit field written 0 and ignored when read, and the 16-bit message number. Main thread only.
/// </summary>
public sealed class ProtoHeader : IProtoObject
{
    public const int HeadLen = 8;

    public int packLen;
    public ushort reserve;
    public ushort protoID;

    public ushort ProtoID => protoID;

    /// <summary>Not supported: the header is not a message.</summary>
    public string ProtoIDString => throw new NotSupportedException("A frame header has no message number text.");

    public List<byte> __encode()
    {
        var list = new List<byte>(HeadLen);
        list.AddRange(BaseProtoObject.encodeI32(packLen));
        list.AddRange(BaseProtoObject.encodeUI16(reserve));
        list.AddRange(BaseProtoObject.encodeUI16(protoID));
        return list;
    }

    public int __encode([NotNull] ref byte[]? buffer, int offset)
    {
        if (buffer is null || buffer.Length < offset + HeadLen)
        {
            Array.Resize(ref buffer, offset + HeadLen);
        }

        Write(buffer.AsSpan(offset));
        return HeadLen;
    }

    public int __encode(ArrayBuffer blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        Span<byte> bytes = stackalloc byte[HeadLen];
        Write(bytes);
        for (int i = 0; i < HeadLen; i++)
        {
            blob.Add(bytes[i]);
        }

        return HeadLen;
    }

    public int __decode(byte[] data, ref int pos) => __decode(data, ref pos, data?.Length ?? 0);

    public int __decode(byte[] data, ref int pos, int end)
    {
        if (!TryDecode(data, ref pos, end, out var error))
        {
            throw new ProtoDecodeException(error);
        }

        return pos;
    }

    public bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (pos < 0 || end > data.Length || end - pos < HeadLen)
        {
            error = new ProtoDecodeError(DecodeFailure.Truncated, pos, nameof(ProtoHeader), nameof(packLen));
            return false;
        }

        Read(data.AsSpan(pos));
        pos += HeadLen;
        error = default;
        return true;
    }

    /// <summary>Does nothing: every field is overwritten by the next decode.</summary>
    public void Clear()
    {
    }

    /// <summary>Reads the three fields from the first 8 bytes; the span holds at least 8.</summary>
    internal void Read(ReadOnlySpan<byte> bytes)
    {
        packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        reserve = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        protoID = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
    }

    /// <summary>Writes the three fields into the first 8 bytes; the span holds at least 8.</summary>
    internal void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes, packLen);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[4..], reserve);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[6..], protoID);
    }
}
