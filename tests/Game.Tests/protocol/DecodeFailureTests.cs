/*
 * Feeds malformed bodies to message decoders and checks the reason, offset and field they report.
 * TryDecode returns false and leaves the position alone, while __decode throws an exception with
 * the same error. Fields are written as they are read, so a message that failed is partly
 * overwritten and a pooled one is cleared before its next use. Reads are limited by the end passed
 * in, not by the array's length.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Malformed bodies fail that one decode, cleanly: false with the reason and the place, no exception from the
/// non-throwing form, the position unchanged, and the next body decodes as usual.
/// </summary>
public class DecodeFailureTests
{
    /// <summary>
    /// Rows hold a name, a factory for a fresh message, the body, and the expected reason, offset
    /// and field. The offset is where the failing item starts, not where the bytes run out: a
    /// string that is too long is reported at its length prefix. In the duplicate key row the count
    /// takes 4 bytes and the first pair 16, so the repeated key 1 is found at 20. In the third row
    /// a count of 1000 at offset 8 has only four bytes behind it.
    /// </summary>
    public static TheoryData<string, Func<IProtoObject>, string, DecodeFailure, int, string> Cases => new()
    {
        { "truncated field", () => new ClientPingTestReq(), "00 00 00 00 00 00 00 00 00 00", DecodeFailure.Truncated, 8, "ClientPingTestReq.clientTime" },
        { "body cut inside a nested record", () => new SceneSectionNotice(), GoldenBytesTests.Zeros(50), DecodeFailure.Truncated, 49, "SceneSettings.areaSize_Length" },
        { "count beyond the bytes left", () => new CarryOverProps(), "00 00 00 00 00 00 00 00 E8 03 00 00 01 00 00 00", DecodeFailure.CountBeyondFrame, 8, "ArrayUInt.count" },
        { "record count beyond the bytes left", () => new AddPropNotice(), "02 00 00 00 " + GoldenBytesTests.Zeros(100), DecodeFailure.CountBeyondFrame, 0, "PropSyncArray.count" },
        { "huge count", () => new RemoveEntityNotice(), "FF FF FF 7F 00", DecodeFailure.CountBeyondFrame, 0, "EntityIDArray.count" },
        { "negative string length", () => new ClientLogToServer(), "FB FF FF FF 61", DecodeFailure.NegativeStringLength, 0, "ClientLogToServer.message" },
        { "absent string", () => new ClientLogToServer(), "FF FF FF FF", DecodeFailure.NegativeStringLength, 0, "ClientLogToServer.message" },
        { "string past the end", () => new PingPongReq(), "0A 00 00 00 61 62 63", DecodeFailure.StringBeyondFrame, 0, "PingPongReq.msg" },
        { "string inside an array element", () => new AccountArray(), "01 00 00 00 05 00 00 00 61", DecodeFailure.StringBeyondFrame, 4, "AccountArray.element" },
        {
            "duplicate key",
            () => new ServiceIDMap(),
            "02 00 00 00 01 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00 01 00 00 00 00 00 00 00 03 00 00 00 00 00 00 00",
            DecodeFailure.DuplicateKey,
            20,
            "ServiceIDMap.key"
        },
        { "rotation cut short", () => new PropTeleport(), "01 00 00 00 " + GoldenBytesTests.Zeros(24) + " 02 00 00", DecodeFailure.Truncated, 28, "PropTeleport.rot" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MalformedBodyFailsWithItsReasonAndPlace(string name, Func<IProtoObject> make, string hex, DecodeFailure reason, int offset, string where)
    {
        byte[] body = Wire.Hex(hex);
        IProtoObject message = make();
        int pos = 0;
        Assert.False(message.TryDecode(body, ref pos, body.Length, out ProtoDecodeError error), name);
        Assert.Equal(reason, error.Reason);
        Assert.Equal(offset, error.Offset);
        Assert.Equal(where, $"{error.Record}.{error.Field}");
        // The position goes back to the start even when the failure lies further in, as at offset
        // 49, so the caller can decide where to go on.
        Assert.Equal(0, pos);

        // Decodes the same body from the same position, which works only because the failed
        // attempt left pos at 0.
        var thrown = Assert.Throws<ProtoDecodeException>(() => message.__decode(body, ref pos, body.Length));
        Assert.Equal(reason, thrown.Error.Reason);
        Assert.Contains(where, thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownNumberFailsBeforeAnyDecode()
    {
        // The body is empty too, but the number is looked up first, so the reason is the unknown
        // number and not a truncated body.
        Assert.False(Reflection.TryDecodeNew(55051, [], 0, 0, out IProtoObject? message, out ProtoDecodeError error));
        Assert.Null(message);
        Assert.Equal(DecodeFailure.UnknownNumber, error.Reason);
        Assert.Equal("no class for message number 55051", error.ToString());
    }

    [Fact]
    public void DecodeIsBoundedByTheFrameEndNotTheArrayEnd()
    {
        // A text whose bytes lie in the buffer but behind the frame's end is cut short.
        byte[] data = Wire.Hex("03 00 00 00 61 62 63");
        var message = new ClientLogToServer();
        int pos = 0;
        // The prefix promises 3 bytes, and an end of 6 leaves 2 after it, although the array holds
        // the third.
        Assert.False(message.TryDecode(data, ref pos, 6, out ProtoDecodeError error));
        Assert.Equal(DecodeFailure.StringBeyondFrame, error.Reason);
        // The same pos can be used again because the failure did not move it; with the end at 7
        // the text fits exactly.
        Assert.True(message.TryDecode(data, ref pos, 7, out _));
        Assert.Equal("abc", message.message);
    }

    [Fact]
    public void NextFrameStillDecodesIntoThePooledMessage()
    {
        var pooled = new SceneGroupInfoNotice();
        byte[] good = Wire.Bytes(new SceneGroupInfoNotice(new SceneGroupInfo { groupID = 3, host = "h" }));
        byte[] bad = (byte[])good.Clone();
        // Damages the clone only, so the good body stays intact for the second decode.
        bad[40] = 0x7F;

        int pos = 0;
        Assert.False(pooled.TryDecode(bad, ref pos, bad.Length, out _));
        // Removes what the failed decode had already written, so that the next body starts from an
        // empty message.
        pooled.Clear();
        Wire.Decode(pooled, good);
        Assert.Equal(3UL, pooled.groupInfo.groupID);
        Assert.Equal("h", pooled.groupInfo.host);
    }

    [Fact]
    public void FieldsReadBeforeTheFailureStayOverwrittenAndTheRestKeepTheirValues()
    {
        var resp = new AttachSceneResp(5, 6, 7, 8);
        // Two bytes give retCode 1, eight give avatarID 2, and a single byte is left for sceneID.
        // That field fails and keeps its 7, and maxPlayerCount behind it is never reached.
        byte[] body = Wire.Hex("01 00 02 00 00 00 00 00 00 00 03");
        int pos = 0;
        Assert.False(resp.TryDecode(body, ref pos, body.Length, out _));
        Assert.Equal(1, resp.retCode);
        Assert.Equal(2UL, resp.avatarID);
        Assert.Equal(7UL, resp.sceneID);
        Assert.Equal(8, resp.maxPlayerCount);
    }

    [Fact]
    public void ShortHitPayloadFailsToDecodeFromItsBlob()
    {
        var command = new PropCommand();
        // 59 bytes are one short of what the record needs. The byte added below makes 60, and the
        // same blob then decodes, which pins the exact length.
        command.meta.AddRange(new byte[59]);
        Assert.False(command.meta.TryDecodeInto(new PropHitData(), out ProtoDecodeError error));
        Assert.Equal(DecodeFailure.Truncated, error.Reason);

        command.meta.Add(0);
        Assert.True(command.meta.TryDecodeInto(new PropHitData(), out _));
    }
}
