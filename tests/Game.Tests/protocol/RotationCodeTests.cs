/*
 * Checks the compact code that rotations take inside records. The first byte names the component
 * with the largest magnitude, which is dropped, and the other three follow as 16-bit integers of
 * the value times 10000; the decoder rebuilds the dropped one from unit length. When that
 * component is 1 or just below, a single byte of 4 plus its index is sent. The sign is flipped as
 * needed to make the dropped component positive, so a rotation may come back negated, which is the
 * same rotation.
 */
using System.Buffers.Binary;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>The compact rotation code: the worked examples, the one-byte tolerance, ties, and malformed codes.</summary>
public class RotationCodeTests
{
    /// <summary>
    /// Rows hold x, y, z, w, the code, and the decoded values. In the row with w = -0.927362, w is
    /// largest, so the index is 3 and the signs flip: -0.1 becomes -1000, sent as 18 FC, and 0.3
    /// becomes 3000, sent as B8 0B. The decoder then finds w as the root of 1 - 0.14, about
    /// 0.92736.
    /// </summary>
    public static TheoryData<float[], string, float[]> Examples => new()
    {
        { [0, 0, 0, 1], "07", [0, 0, 0, 1] },
        { [0, 0, 0, -1], "07", [0, 0, 0, 1] },
        { [0, 0.70710677f, 0, 0.70710677f], "01 00 00 00 00 9F 1B", [0, 0.7071136f, 0, 0.7071f] },
        { [0.5f, -0.5f, 0.5f, -0.5f], "00 78 EC 88 13 78 EC", [0.5f, -0.5f, 0.5f, -0.5f] },
        { [0.1f, 0.2f, -0.3f, -0.927362f], "03 18 FC 30 F8 B8 0B", [-0.1f, -0.2f, 0.3f, 0.9273618f] },
        { [0, 0.9999995f, 0.001f, 0], "05", [0, 1, 0, 0] },
        { [1, 0, 0, 0], "04", [1, 0, 0, 0] },
        { [0, 0, -1, 0], "06", [0, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void RotationEncodesAndDecodesAsTheExamplesShow(float[] rotation, string code, float[] decoded)
    {
        var q = new EQuaternion(rotation[0], rotation[1], rotation[2], rotation[3]);
        Assert.Equal(code, Encode(q));

        int pos = 0;
        EQuaternion back = BaseProtoObject.decodeQuaternion(Wire.Hex(code), ref pos);
        // The position must move by exactly the code's size, 1 or 7 bytes, or the fields after a
        // rotation would be misread.
        Assert.Equal(code.Split(' ').Length, pos);
        Assert.Equal(decoded[0], back.x, 6);
        Assert.Equal(decoded[1], back.y, 6);
        Assert.Equal(decoded[2], back.z, 6);
        Assert.Equal(decoded[3], back.w, 6);
    }

    /// <summary>
    /// The loop checks 17 values, 1 and the next sixteen floats down. It leaves m one step lower,
    /// at 0.99999899, where the seven-byte form with index 2 takes over.
    /// </summary>
    [Fact]
    public void OneByteFormCoversOneAndTheSixteenFloatsBelowIt()
    {
        float m = 1f;
        for (int k = 0; k <= 16; k++)
        {
            Assert.Equal("06", Encode(new EQuaternion(0, 0, m, 0)));
            m = MathF.BitDecrement(m);
        }

        Assert.Equal(0.99999899f, m);
        Assert.StartsWith("02 ", Encode(new EQuaternion(0, 0, m, 0)), StringComparison.Ordinal);
    }

    [Fact]
    public void TiesKeepTheEarlierComponentAndNegativeZeroCountsAsPositive()
    {
        Assert.StartsWith("00 ", Encode(new EQuaternion(0.5f, 0.5f, 0.5f, 0.5f)), StringComparison.Ordinal);

        // -0 against -0: the first component wins with sign +1, so the others are sent unchanged.
        Assert.Equal("00 00 00 00 00 00 00", Encode(new EQuaternion(-0f, -0f, -0f, -0f)));
    }

    /// <summary>
    /// Comparisons with NaN are false, so x cannot win and y, with 0.6, gives index 1. The rest of
    /// the code is not pinned here.
    /// </summary>
    [Fact]
    public void NaNNeverBecomesTheLargestComponent()
    {
        Assert.StartsWith("01 ", Encode(new EQuaternion(float.NaN, 0.6f, 0.2f, 0.1f)), StringComparison.Ordinal);
    }

    [Fact]
    public void AllZeroRotationSendsIndexZeroAndDecodesAsTheXAxis()
    {
        // A Pose left at its default rotation: 4 + 24 bytes, then the 7-byte code of (0, 0, 0, 0).
        byte[] body = Wire.Bytes(new Pose());
        Assert.Equal(35, body.Length);
        Assert.All(body, b => Assert.Equal(0, b));

        Pose back = Wire.Decode(new Pose(), body);
        // With index 0 and three zeros the decoder rebuilds x as the root of 1 - 0, so an all-zero
        // rotation does not survive a round trip.
        Assert.Equal(new EQuaternion(1, 0, 0, 0), back.rotation);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(255)]
    public void DroppedIndexThreeOrAboveSevenRebuildsTheLastComponent(byte index)
    {
        // 88 13 is 5000, so x is 0.5 and w is the root of 1 - 0.25, about 0.8660254. Index 8 and
        // 255 are read as the seven-byte form with w dropped, just like 3.
        byte[] code = [index, 0x88, 0x13, 0, 0, 0, 0];
        int pos = 0;
        EQuaternion q = BaseProtoObject.decodeQuaternion(code, ref pos);
        Assert.Equal(7, pos);
        Assert.Equal(0.5f, q.x);
        Assert.Equal(0.8660254f, q.w, 6);
    }

    [Fact]
    public void MalformedCodeWhoseSquaresPassOneRebuildsZeroNotNaN()
    {
        // Three components of 1: no unit rotation encodes so; the rebuilt component clamps to 0.
        byte[] code = new byte[7];
        // Index 2 drops z, so the three stored values go to x, y and w.
        code[0] = 2;
        BinaryPrimitives.WriteInt16LittleEndian(code.AsSpan(1), 10000);
        BinaryPrimitives.WriteInt16LittleEndian(code.AsSpan(3), 10000);
        BinaryPrimitives.WriteInt16LittleEndian(code.AsSpan(5), 10000);
        int pos = 0;
        EQuaternion q = BaseProtoObject.decodeQuaternion(code, ref pos);
        Assert.Equal(new EQuaternion(1, 1, 0, 1), q);
    }

    [Fact]
    public void ListFormRefusesRotationsWhileBufferFormWritesThem()
    {
        var error = Assert.Throws<NotSupportedException>(() => BaseProtoObject.encodeQuaternion(new EQuaternion(0, 0, 0, 1)));
        Assert.Equal("not suppose to use this", error.Message);

        var pose = new Pose(1, new EPosition(1, 2, 3), new EQuaternion(0, 0, 0, 1));
        Assert.Equal("not suppose to use this", Assert.Throws<NotSupportedException>(() => pose.__encode()).Message);
        // 4 bytes of index, 24 of position and 1 for the identity rotation.
        Assert.Equal(29, Wire.Bytes(pose).Length);
    }

    [Fact]
    public void BlobFormRefusesARotationAndLeavesTheBlobAsItWas()
    {
        var blob = Wire.Blob(9, 9);
        var poses = new PoseArray();
        // The empty array appends its 4-byte count, which gives the six bytes expected at the end.
        // The second call has a count of 1 and fails at the rotation, so whatever it had appended
        // by then must be taken back.
        Assert.Equal(4, poses.__encode(blob));
        poses.Add(new Pose());

        Assert.Throws<NotSupportedException>(() => poses.__encode(blob));
        Assert.Equal("09 09 00 00 00 00", Wire.ToHex(blob.AsSpan()));
    }

    /// <summary>
    /// Encodes into a new buffer and cuts it to the n bytes written, so the text shows whether the
    /// short or the long form was chosen.
    /// </summary>
    private static string Encode(EQuaternion q)
    {
        byte[]? buffer = null;
        int n = BaseProtoObject.encodeQuaternion(ref buffer, 0, q);
        return Wire.ToHex(buffer.AsSpan(0, n));
    }
}
