/*
 * Checks how the primitive encoders size and fill a caller's buffer and where the decoders stop.
 * An encoder takes the buffer by reference, may replace it, and returns the number of bytes
 * written rather than the end position. A decoder moves the position it is given only when the
 * read succeeds. The record-level tests hold the buffer, list and blob forms of __encode to the
 * same bytes.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>The buffer form's growth rule and the primitive decoders' bounds.</summary>
public class PrimitiveCodecTests
{
    /// <summary>
    /// Writing 4 bytes at offset 8 needs 12, and the buffer has 10. Doubling would give 20, but the
    /// replacement has 256.
    /// </summary>
    [Fact]
    public void ShortBufferIsReplacedBy256BytesHoldingTheOldOnes()
    {
        byte[]? buffer = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        byte[] old = buffer;
        Assert.Equal(4, BaseProtoObject.encodeI32(ref buffer, 8, -1));
        Assert.Equal(256, buffer.Length);
        Assert.Equal(old.AsSpan(0, 8).ToArray(), buffer.AsSpan(0, 8).ToArray());
        Assert.Equal("FF FF FF FF", Wire.ToHex(buffer.AsSpan(8, 4)));
    }

    /// <summary>
    /// 3 bytes of offset plus 8 for the value make 11; the 256-byte minimum does not apply to a
    /// null buffer.
    /// </summary>
    [Fact]
    public void AbsentBufferIsMadeExactlyAsLargeAsNeeded()
    {
        byte[]? buffer = null;
        BaseProtoObject.encodeI64(ref buffer, 3, 1);
        Assert.Equal(11, buffer.Length);
    }

    /// <summary>
    /// One byte at offset 300 needs 301, so doubling to 600 is enough. The text needs 300 + 4 + 400
    /// = 704, more than doubling gives.
    /// </summary>
    [Fact]
    public void LargeBufferDoublesOrTakesTheSizeNeeded()
    {
        byte[]? buffer = new byte[300];
        BaseProtoObject.encodeUI8(ref buffer, 300, 1);
        Assert.Equal(600, buffer.Length);

        buffer = new byte[300];
        BaseProtoObject.encodeString(ref buffer, 300, new string('a', 400));
        Assert.True(buffer.Length >= 300 + 4 + 400);
    }

    [Fact]
    public void ThreeEncoderFormsWriteTheSameBytes()
    {
        var chat = new ChatResp(0, 7, "Ann", 8, "Bo", "hello é", 99);
        byte[] buffer = Wire.Bytes(chat);
        Assert.Equal(buffer, chat.__encode().ToArray());

        // The blob already holds one byte, so the encoding is appended after it and the return
        // value counts the new bytes alone.
        var blob = Wire.Blob(0xEE);
        Assert.Equal(buffer.Length, chat.__encode(blob));
        Assert.Equal(buffer, blob.AsSpan()[1..].ToArray());
    }

    [Fact]
    public void BufferFormWritesAtItsOffsetAndLeavesTheBytesBefore()
    {
        byte[]? buffer = [7, 7, 7];
        int n = new ClientPingTestReq(1, 0).__encode(ref buffer, 2);
        Assert.Equal(16, n);
        Assert.Equal(7, buffer[1]);
        Assert.Equal(1, buffer[2]);
    }

    [Fact]
    public void MalformedUtf8DecodesAsTheReplacementCharacter()
    {
        int pos = 0;
        Assert.Equal("a\uFFFD", BaseProtoObject.decodeString(Wire.Hex("02 00 00 00 61 FF"), ref pos));
    }

    /// <summary>
    /// The optional last argument is an end position, not a length. With end 3 a 4-byte read fails
    /// and leaves the position at 0, so the retry with end 4 succeeds. At position 4 two bytes
    /// remain of the eight needed, and the error reports 4, where the read began.
    /// </summary>
    [Fact]
    public void DecodersRefuseToReadPastTheirEnd()
    {
        byte[] data = Wire.Hex("01 02 03 04 05 06");
        int pos = 0;
        Assert.Throws<ProtoDecodeException>(() => BaseProtoObject.decodeI32(data, ref pos, 3));
        Assert.Equal(0, pos);
        Assert.Equal(0x04030201, BaseProtoObject.decodeI32(data, ref pos, 4));

        pos = 4;
        var error = Assert.Throws<ProtoDecodeException>(() => BaseProtoObject.decodeUI64(data, ref pos));
        Assert.Equal(DecodeFailure.Truncated, error.Error.Reason);
        Assert.Equal(4, error.Error.Offset);
    }

    [Fact]
    public void VectorTravelsAsThreeSinglesInOrder()
    {
        byte[]? buffer = null;
        Assert.Equal(12, BaseProtoObject.encodeVector3(ref buffer, 0, new System.Numerics.Vector3(1, 2, 3)));
        Assert.Equal("00 00 80 3F 00 00 00 40 00 00 40 40", Wire.ToHex(buffer));
        int pos = 0;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), BaseProtoObject.decodeVector3(buffer, ref pos, 12));
    }

    [Fact]
    public void RepeatedShortTextsDecodeToTheSameString()
    {
        byte[] body = Wire.Bytes(new PropGUID("0123abcd-0123-4567-89ab-0123456789ab"));
        var first = Wire.Decode(new PropGUID(), body);
        var second = Wire.Decode(new PropGUID(), body);
        // Same demands one shared string object; equal texts in two objects would fail.
        Assert.Same(first.guid, second.guid);
    }
}
