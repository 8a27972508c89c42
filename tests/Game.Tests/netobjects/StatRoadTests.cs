/*
 * Sends stat changes from a local shell over an attached scene road and reads what the scene
 * logged as received. Changes are staged during a frame and leave on Step; PumpUntil waits for the
 * expected messages, and a further short pump gives surplus ones time to show up. Score deltas are
 * summed and need Facade.ScoreingStarted, whereas set values replace one another and do not.
 */
using Quillfrost.Core;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The local shell's staged stats as the scene server receives them.</summary>
[Collection(CoreStatics.Name)]
public sealed class StatRoadTests
{
    /// <summary>
    /// Left are the deltas of one frame, right the values sent. In the third row 20000 + 20000
    /// would be 40000, above 32767, so the first 20000 is sent by itself and the second starts a
    /// new sum, which -5000 brings to 15000.
    /// </summary>
    public static TheoryData<short[], short[]> DeltaCases => new()
    {
        // Two +1 kills in a frame: one entry of 2.
        { [1, 1], [2] },
        // A sum past the 16-bit range sends what was staged first instead of wrapping; the wire stays 16-bit.
        { [30000, 30000], [30000, 30000] },
        { [20000, 20000, -5000], [20000, 15000] },
        { [-30000, -30000], [-30000, -30000] },
    };

    [Theory]
    [MemberData(nameof(DeltaCases))]
    public void ScoreChangesOfOneFrameLeaveSummedWithoutEverWrapping(short[] deltas, short[] sent)
    {
        using var road = SceneRoad.Attached();
        Facade.ScoreingStarted = true;
        var shell = road.LocalShell;
        Thread.Sleep(50);
        // Messages already received are counted first and skipped later, so only those of this
        // frame are compared.
        int before = road.Scene.Log.CountReceived(PlayerShortDataDelta.protoID);

        foreach (short delta in deltas)
        {
            shell.UpdateScoreStatByType(delta, PlayerStatType.PST_Kills);
        }

        road.Step();
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(PlayerShortDataDelta.protoID) >= before + sent.Length));
        road.PumpFor(0.05);
        var messages = road.Scene.Log.ReceivedOf<PlayerShortDataDelta>().Skip(before).ToArray();
        Assert.Equal(sent.Length, messages.Length);
        Assert.All(messages, m => Assert.Equal(shell.ghost.state.eid, m.eId));
        // Single also demands that a message holds exactly one change, so a split sum travels as
        // separate messages, in staging order.
        Assert.Equal(sent, messages.Select(m => Assert.Single(m.StatChanges.AsSpan().ToArray()).value));
        Assert.All(messages, m => Assert.Equal((byte)PlayerStatType.PST_Kills, m.StatChanges[0].statType));
    }

    [Fact]
    public void WithoutScoringNoChangeIsStagedButValuesAreAndOnlyTheLastValueOfAFrameLeaves()
    {
        using var road = SceneRoad.Attached();
        var shell = road.LocalShell;
        shell.UpdateScoreStatByType(1, PlayerStatType.PST_Kills);
        shell.SetStatByType(40, PlayerStatType.PST_LoadProgress);
        // Overwrites the staged 40, so the scene must see 70 and no other progress value.
        shell.SetStatByType(70, PlayerStatType.PST_LoadProgress);
        road.Step();
        Assert.True(road.PumpUntil(() => road.Scene.Log.ReceivedOf<PlayerIntDataSet>().Any(m => m.StatSets.AsSpan().ToArray().Any(s => s.statType == (byte)PlayerStatType.PST_LoadProgress))));
        road.PumpFor(0.05);
        Assert.Equal(0, road.Scene.Log.CountReceived(PlayerShortDataDelta.protoID));
        var progress = road.Scene.Log.ReceivedOf<PlayerIntDataSet>()
            .SelectMany(m => m.StatSets.AsSpan().ToArray())
            .Where(s => s.statType == (byte)PlayerStatType.PST_LoadProgress)
            .Select(s => s.value);
        Assert.Equal([70], progress);
    }
}
