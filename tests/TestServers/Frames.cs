using System.Buffers.Binary;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>The frame layout the client speaks: an 8-byte header (length with header, 0, number), then the body.</summary>
public static class Frames
{
    public const int HeaderLength = 8;

    /// <summary>The whole frame of a message: header and body.</summary>
    public static byte[] Encode(IProtoObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        byte[]? buffer = new byte[256];
        int n = message.__encode(ref buffer, HeaderLength);
        var frame = new byte[HeaderLength + n];
        Buffer.BlockCopy(buffer, HeaderLength, frame, HeaderLength, n);
        WriteHeader(frame, HeaderLength + n, message.ProtoID);
        return frame;
    }

    /// <summary>A frame of a number with the given body bytes (no message class needed).</summary>
    public static byte[] Raw(ushort number, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        WriteHeader(frame, frame.Length, number);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>Only a header, announcing whatever length it is given.</summary>
    public static byte[] Header(int packLen, ushort number)
    {
        var header = new byte[HeaderLength];
        WriteHeader(header, packLen, number);
        return header;
    }

    public static void WriteHeader(Span<byte> target, int packLen, ushort number)
    {
        BinaryPrimitives.WriteInt32LittleEndian(target, packLen);
        BinaryPrimitives.WriteUInt16LittleEndian(target[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(target[6..], number);
    }

    public static int ReadLength(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt32LittleEndian(header);

    public static ushort ReadNumber(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
}
