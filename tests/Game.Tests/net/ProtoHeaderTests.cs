/*
 * Pins the byte layout of the frame header and of the integer array by comparing encoded bytes and
 * decoding them again. The header takes eight bytes: a four-byte length, two reserved bytes and a
 * two-byte message number, each with its low byte first.
 */
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Net;

public sealed class ProtoHeaderTests
{
    [Fact]
    public void TheHeaderIsLengthReservedAndNumberLittleEndian()
    {
        // 50012 is 0xC35C, so it travels as 5C C3.
        var header = new ProtoHeader { packLen = 0x0102_0304, reserve = 0, protoID = 50012 };
        byte[] expected = [0x04, 0x03, 0x02, 0x01, 0x00, 0x00, 0x5C, 0xC3];
        byte[]? buffer = new byte[10];
        // Writing at offset 2 of ten bytes fills the buffer exactly. Encoding returns the bytes
        // written, 8, while decoding below returns the end position, 2 + 8 = 10.
        Assert.Equal(8, header.__encode(ref buffer, 2));
        Assert.Equal(expected, buffer.AsSpan(2).ToArray());
        Assert.Equal(expected, header.__encode().ToArray());
        var blob = new ArrayBuffer();
        Assert.Equal(8, header.__encode(blob));
        Assert.Equal(expected, blob.AsSpan().ToArray());

        var read = new ProtoHeader();
        int pos = 2;
        Assert.Equal(10, read.__decode(buffer, ref pos));
        Assert.Equal((0x0102_0304, (ushort)50012, (ushort)50012), (read.packLen, read.protoID, read.ProtoID));
    }

    [Fact]
    public void ASevenByteHeaderDoesNotDecodeAndClearKeepsTheFields()
    {
        var header = new ProtoHeader { packLen = 9, protoID = 3 };
        int pos = 0;
        // One byte short: the failure is reported as truncated and the position stays at 0.
        Assert.False(header.TryDecode(new byte[7], ref pos, 7, out var error));
        Assert.Equal(DecodeFailure.Truncated, error.Reason);
        Assert.Equal(0, pos);
        Assert.Throws<ProtoDecodeException>(() => header.__decode(new byte[7], ref pos));
        header.Clear();
        Assert.Equal((9, (ushort)3), (header.packLen, header.protoID));
        Assert.Throws<NotSupportedException>(() => header.ProtoIDString);
    }

    [Fact]
    public void ANetArrayIntTravelsAsTheProtocolsIntegerArray()
    {
        var source = new ArrayInt();
        source.AddRange([1, -2, 300]);
        var block = new NetArrayInt();
        block.Copy(source);
        // Equal bytes mean either type can read what the other wrote; the negative value covers
        // the sign.
        Assert.Equal(source.__encode(), block.__encode());
        var back = new NetArrayInt();
        int pos = 0;
        var bytes = block.__encode().ToArray();
        Assert.True(back.TryDecode(bytes, ref pos, bytes.Length, out _));
        Assert.Equal([1, -2, 300], back.AsSpan().ToArray());
    }
}
