/*
 * Checks that wire maps keep their keys and values through encoding, that decoding replaces what a
 * reused map held, and that Copy makes separate values. The tests go through Wire.Bytes and
 * Wire.Decode or call Copy directly, and each builds its own maps.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

public class ProtoMapTests
{
    [Fact]
    public void MemberMapRoundTripsKeysAndMembers()
    {
        var info = new SceneGroupInfo { groupID = 4 };
        info.members.Add(11, new SceneGroupAvatarInfo { avatarID = 11, token = "t11" });
        info.members.Add(12, new SceneGroupAvatarInfo { avatarID = 12, token = "t12" });
        byte[] body = Wire.Bytes(info);
        // Each of the two entries is an 8-byte key and 74 bytes of value without its token text;
        // the final 6 are the two three-letter tokens. The map's count sits at offset 50.
        Assert.Equal(58 + 2 * (8 + 74) + 6, body.Length);
        Assert.Equal(2, BitConverter.ToInt32(body, 50));

        SceneGroupInfo back = Wire.Decode(new SceneGroupInfo(), body);
        Assert.Equal(["t11", "t12"], back.members.Values.Select(m => m.token));
        Assert.Equal([11UL, 12UL], back.members.Keys);
    }

    [Fact]
    public void CountOfZeroEmptiesAReusedMap()
    {
        var map = new DictMapKeyValue { [1] = 2.5 };
        Wire.Decode(map, [0, 0, 0, 0]);
        Assert.Empty(map);

        map[3] = 1;
        // FF FF FF FF is -1, which empties the map just as 0 does.
        Wire.Decode(map, [0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Empty(map);
    }

    [Fact]
    public void CopyMakesNewRecordValues()
    {
        var source = new EntitySkillInfoMap { [5] = new EntitySkillInfo { skillID = 5 } };
        // Key 9 must be gone afterwards, as Copy replaces the content and does not merge.
        var copy = new EntitySkillInfoMap { [9] = new EntitySkillInfo() };
        copy.Copy(source);

        Assert.Equal([5UL], copy.Keys);
        Assert.NotSame(source[5], copy[5]);
        source[5].skillID = 6;
        Assert.Equal(5UL, copy[5].skillID);
    }

    [Fact]
    public void HeaderNamesThatDifferInCaseAreTwoEntries()
    {
        var heads = new WebAgentHead { ["Host"] = "a", ["host"] = "b" };
        WebAgentHead back = Wire.Decode(new WebAgentHead(), Wire.Bytes(heads));
        Assert.Equal(2, back.Count);
    }
}
