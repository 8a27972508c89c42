/*
 * Pins the wire layout by comparing what the encoders write with hex text typed by hand. The two
 * theories draw their rows from Records and Primitives, and the single facts check a length or a
 * few offsets in records too long to spell out. A record row is built by its factory, encoded
 * through Wire.Bytes, compared, decoded into a second object and encoded again. Ints, Equip,
 * Layers, Ids and Zeros only help to write the rows. No state passes between tests, since a
 * factory makes a new record each time it runs.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Byte vectors written by hand from the record layouts: the primitives, then whole records whose every byte is
/// known. A record's encoding is checked through the buffer form and decoded back.
/// </summary>
public class GoldenBytesTests
{
    /// <summary>
    /// Each row is a name for the failure message, a factory and the expected bytes. Numbers are
    /// little-endian, and texts and arrays start with a 4-byte length or count. The
    /// DeviceIntDataSet row reads: 03 00 00 00 and 61 62 63 for "abc", 01 00 00 00 for one element,
    /// then 02 00 00 00 and 00 for IntStatType(2, 0). A rotation inside a record uses the compact
    /// code, so an identity Pose ends in the single byte 07, while a standalone EQuaternion is
    /// sixteen bytes of plain floats.
    /// </summary>
    public static TheoryData<string, Func<IProtoObject>, string> Records => new()
    {
        { "empty array", () => new ArrayInt(), "00 00 00 00" },
        { "empty map", () => new DeviceInfo(), "00 00 00 00" },
        { "EPosition (1, 2, 3)", () => new EPosition(1, 2, 3), "00 00 00 00 00 00 F0 3F 00 00 00 00 00 00 00 40 00 00 00 00 00 00 08 40" },
        { "standalone EQuaternion (0, 0, 0, 1)", () => new EQuaternion(0, 0, 0, 1), "00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F" },
        {
            "DeviceIntDataSet abc, DMS_LookingForMatch",
            () => new DeviceIntDataSet("abc", Ints(new IntStatType(2, 0))),
            "03 00 00 00 61 62 63 01 00 00 00 02 00 00 00 00"
        },
        {
            "Pellmark_Command 3, 5.0 s, Lv1",
            () => new Pellmark_Command(3, Wire.Blob(Wire.Hex("00 00 A0 40 03 00 00 00 4C 76 31"))),
            "03 00 0B 00 00 00 00 00 A0 40 03 00 00 00 4C 76 31"
        },
        { "ClientPingTestReq 0, 12.5", () => new ClientPingTestReq(0, 12.5), "00 00 00 00 00 00 00 00 00 00 00 00 00 00 29 40" },
        { "PlayerPingRegion that never answered", () => new PlayerPingRegion(9, int.MaxValue), "09 00 00 00 00 00 00 00 FF FF FF 7F" },
        {
            "AvatarPropState, one right-hand entry for prop 5",
            () => new AvatarPropState(Equip(new ItemEquipState(1, 0, 5, 0)), new GunInteractor(), new GunInteractor(), new StringArray()),
            "01 00 00 00 01 00 05 00 00 00 00 00 00 00 00 00 00 00 00"
        },
        { "default AvatarPropState", () => new AvatarPropState(), "00 00 00 00 00 00 00 00 00 00 00 00" },
        { "ItemSpawnParam weapon, right hand, main hold", () => new ItemSpawnParam(1, 1, 0), "01 01 00" },
        { "DeSpawnProp prop 7, token 3", () => new DeSpawnProp(7, 3), "07 00 00 00 00 00 00 00 03 00 00 00" },
        {
            "offline AttachSceneReq",
            () => new AttachSceneReq(0, 0, "", ""),
            "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00"
        },
        {
            "AttachAvatarReq as the client builds it",
            () => new AttachAvatarReq("", "", 0x0102, new DeviceInfo()),
            "00 00 00 00 00 00 00 00 02 01 00 00 00 00 00 00 00 00 00 00"
        },
        { "ClientCustomReq, second difficulty picked", () => new ClientCustomReq(1, 3, Wire.Blob(0, 2)), "01 00 00 00 00 00 00 00 03 02 00 00 00 00 02" },
        { "SceneReportAvatarStatChange gold -1", () => new SceneReportAvatarStatChange(0, -1, 0), "00 00 00 00 00 00 00 00 FF FF FF FF 00 00 00 00" },
        {
            "SceneSaveAvatarPosition (1.5, 0, -2)",
            () => new SceneSaveAvatarPosition(0, 1.5f, 0, -2),
            "00 00 00 00 00 00 00 00 00 00 C0 3F 00 00 00 00 00 00 00 C0"
        },
        {
            "MotionState with one layer",
            () => new MotionState(4, Layers(new AnimatorLayerState(1, 2, 3, 1f, 1))),
            "04 00 00 00 01 00 00 00 01 00 00 00 02 00 00 00 03 00 00 00 00 00 80 3F 01"
        },
        { "IntStatType", () => new IntStatType(-2, 9), "FE FF FF FF 09" },
        { "ContainerState opened by prop 258", () => new ContainerState(1, 258), "01 02 01 00 00" },
        { "ShortStatType", () => new ShortStatType(-25536, 15), "40 9C 0F" },
        { "StringStatType é", () => new StringStatType("é", 0), "02 00 00 00 C3 A9 00" },
        { "identity Pose 3 at the origin", () => new Pose(3, new EPosition(), new EQuaternion(0, 0, 0, 1)), "03 00 00 00 " + Zeros(24) + " 07" },
        { "CalibrationInfo identity", () => new CalibrationInfo(new EPosition(), new EQuaternion(0, 0, 0, 1)), Zeros(24) + " 07" },
        { "PropLimbHitData all zero", () => new PropLimbHitData(), Zeros(68) },
        { "SpawnLootParam", () => new SpawnLootParam(1), "01" },
        { "RemovePropNotice 9", () => new RemovePropNotice(9), "09 00 00 00" },
        { "RemoveEntityNotice one id", () => new RemoveEntityNotice(Ids(5)), "01 00 00 00 05 00 00 00 00 00 00 00" },
        { "ClientPulse", () => new ClientPulse(), "" },
        { "PostGameScoreReq", () => new PostGameScoreReq(), "" },
    };

    /// <summary>
    /// Checks both directions without knowing any field: the decoded copy is encoded again, so a
    /// value that decoding lost or misplaced shows up as different bytes. Rows with non-default
    /// values carry that check, because a lost zero would still encode as zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void RecordEncodesToItsHandWrittenBytes(string name, Func<IProtoObject> make, string hex)
    {
        // The expected side is parsed to bytes, so the spacing of a row's hex text has to suit
        // Wire.Hex and need not match what Wire.ToHex prints.
        byte[] expected = Wire.Hex(hex);
        IProtoObject record = make();
        Assert.True(expected.AsSpan().SequenceEqual(Wire.Bytes(record)), $"{name}: {Wire.ToHex(Wire.Bytes(record))}");

        // Create answers null for a number outside the registry, such as the 0 that arrays and
        // maps carry. Those types are made through their parameterless constructor instead, so a
        // type used in a row needs one.
        IProtoObject again = Reflection.Create(record.ProtoID) ?? (IProtoObject)Activator.CreateInstance(record.GetType())!;
        Wire.Decode(again, expected);
        // Both sides are turned into hex text so that a mismatch prints readable bytes.
        Assert.Equal(Wire.ToHex(expected), Wire.ToHex(Wire.Bytes(again)));
    }

    /// <summary>
    /// The name selects the encoder call in the switch of the test below, so a new row needs its
    /// own arm there; without one it falls to the default arm and is compared with the i8 encoding
    /// of -128. As an example of the byte order, 50012 is 0xC35C and travels as 5C C3.
    /// </summary>
    public static TheoryData<string, string> Primitives => new()
    {
        { "string empty", "00 00 00 00" },
        { "string abc", "03 00 00 00 61 62 63" },
        { "string é", "02 00 00 00 C3 A9" },
        { "i32 -2", "FE FF FF FF" },
        { "u16 50012", "5C C3" },
        { "f32 1.0", "00 00 80 3F" },
        { "f64 1.0", "00 00 00 00 00 00 F0 3F" },
        { "i8 -128", "80" },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveEncodesToItsHandWrittenBytes(string name, string hex)
    {
        // Starting from null leaves the allocation to the encoder, which takes the buffer by
        // reference. The result n is the number of bytes written, and at offset 0 it also marks
        // where the value ends.
        byte[]? buffer = null;
        int n = name switch
        {
            "string empty" => BaseProtoObject.encodeString(ref buffer, 0, ""),
            "string abc" => BaseProtoObject.encodeString(ref buffer, 0, "abc"),
            "string é" => BaseProtoObject.encodeString(ref buffer, 0, "é"),
            "i32 -2" => BaseProtoObject.encodeI32(ref buffer, 0, -2),
            "u16 50012" => BaseProtoObject.encodeUI16(ref buffer, 0, 50012),
            "f32 1.0" => BaseProtoObject.encodeSingle(ref buffer, 0, 1f),
            "f64 1.0" => BaseProtoObject.encodeDouble(ref buffer, 0, 1.0),
            _ => BaseProtoObject.encodeI8(ref buffer, 0, -128),
        };
        // Unlike the record rows, the text itself is compared here, so a row must be in upper case
        // with single spaces, as Wire.ToHex prints it.
        Assert.Equal(hex, Wire.ToHex(buffer.AsSpan(0, n)));
    }

    /// <summary>
    /// The decoders take the position by reference and move it past what they read: one byte for
    /// the i8, then 4 length bytes plus 3 text bytes, which makes 7. The position is set back to 0
    /// in between because the second read starts on new data.
    /// </summary>
    [Fact]
    public void ByteEightyDecodesAsMinus128AndAbcReadsBack()
    {
        int pos = 0;
        Assert.Equal(-128, BaseProtoObject.decodeI8([0x80], ref pos));
        Assert.Equal(1, pos);

        pos = 0;
        Assert.Equal("abc", BaseProtoObject.decodeString(Wire.Hex("03 00 00 00 61 62 63"), ref pos));
        Assert.Equal(7, pos);
    }

    /// <summary>
    /// The values 0x11 and 255 differ from each other and from avatarID 1, so a counter that moved
    /// cannot be mistaken for a neighbour. Inserting or resizing a field ahead of either counter
    /// shifts its index and fails here, even if encoder and decoder still agree with each other.
    /// </summary>
    [Fact]
    public void PostGameReportHasItsCountersWhereTheLayoutPutsThem()
    {
        var report = new SceneReportPostGameStat { avatarID = 1 };
        report.entityReport.totalDamage = 0x11;
        report.entityReport.bossDefeated = 255;
        byte[] body = Wire.Bytes(report);

        Assert.Equal(101, body.Length);
        Assert.Equal(0x11, body[36]);
        Assert.Equal(255, body[76]);
    }

    /// <summary>
    /// The id is set as the whole number 3 but takes eight bytes on the wire: 3.0 as a double is
    /// 0x4008000000000000, whose little-endian form ends in 08 40. The slice covers bytes 44 to 51.
    /// </summary>
    [Fact]
    public void BuffTriggerSearchKeyTravelsAsADouble()
    {
        var buff = new DictBuff { triggerAoeSearchID = 3 };
        Assert.Equal("00 00 00 00 00 00 08 40", Wire.ToHex(Wire.Bytes(buff).AsSpan(44, 8)));
    }

    /// <summary>
    /// With the other fields at their defaults the body is 41 bytes long, so the flag sits at index
    /// 40.
    /// </summary>
    [Fact]
    public void WebServerRequestEndsWithItsGetFlag()
    {
        byte[] body = Wire.Bytes(new WebServerRequest { isGet = 1 });
        Assert.Equal(41, body.Length);
        Assert.Equal(1, body[^1]);
    }

    /// <summary>
    /// The hash is a signed 32-bit number, and going through long copies its sign bit into the
    /// upper half: 2^64 - 1638863027 is 18446744072070688589. Going through uint first would give
    /// 2656104269 instead.
    /// </summary>
    [Fact]
    public void FilterHashOfAVersionWidensWithItsSign()
    {
        int hash = TextHash.Compute("1.0.0");
        Assert.Equal(-1638863027, hash);
        Assert.Equal(18446744072070688589UL, unchecked((ulong)(long)hash));
    }

    /// <summary>
    /// Zeros(3) gives "00 00 00" with no space at either end, so callers add the separator when
    /// they join it to other bytes. Zeros(24) covers an EPosition at the origin, three doubles of
    /// eight bytes.
    /// </summary>
    internal static string Zeros(int n) => string.Join(' ', Enumerable.Repeat("00", n));

    /// <summary>
    /// Puts the items in the wire array type that the record constructors take; AddRange keeps
    /// their order, which is also their order on the wire. Equip, Layers and Ids do the same for
    /// their element types.
    /// </summary>
    private static IntStatTypeArray Ints(params IntStatType[] items)
    {
        var array = new IntStatTypeArray();
        array.AddRange(items);
        return array;
    }

    private static ItemEquipStateArray Equip(params ItemEquipState[] items)
    {
        var array = new ItemEquipStateArray();
        array.AddRange(items);
        return array;
    }

    private static AnimatorLayerStateArray Layers(params AnimatorLayerState[] items)
    {
        var array = new AnimatorLayerStateArray();
        array.AddRange(items);
        return array;
    }

    /// <summary>
    /// Ids are ulong, so Ids(5) encodes as the count 01 00 00 00 followed by eight bytes for the
    /// id.
    /// </summary>
    private static EntityIDArray Ids(params ulong[] ids)
    {
        var array = new EntityIDArray();
        array.AddRange(ids);
        return array;
    }
}
