/*
 * Draws from small weighted tables and compares the resulting spawn lists with exact values or
 * statistical bounds. The Table helper numbers its resources from 100 by element index, so an id
 * in a drawn list tells which element was picked. Tests that depend on chance seed EngineRandom
 * after creating the host, which makes their draws repeatable. The last test needs no seed,
 * because its tables have equal counts and one element each.
 */
using Engine.Hosting;
using Engine.Random;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The weighted spawn table's draws: totals, shares, cumulative weights and the same-twice rule.</summary>
[Collection(CoreStatics.Name)]
public sealed class SpawnTableTests
{
    private static RandomSpawnScriptable Table(ushort min, ushort max, bool sameTwice, params int[] weights) => new()
    {
        MinCount = min,
        MaxCount = max,
        allowSameTwice = sameTwice,
        elements = [.. weights.Select((w, i) => new RandomSpawnScriptable.Element { resourceId = (uint)(100 + i), weight = w, propType = PROP_TYPE.PROP_NPC })],
    };

    [Fact]
    public void EqualCountsGiveThatTotalInOneEntryForOneElement()
    {
        // Equal minimum and maximum pin the total at 3, and a lone element takes it as one entry
        // of count 3, not three entries of 1.
        using var host = new HeadlessHost();
        EngineRandom.InitState(5);
        var table = Table(3, 3, true, 1);
        for (int draw = 0; draw < 50; draw++)
        {
            var list = new SpawnDataArray();
            table.CalculateResult(list);
            Assert.Equal([(100u, (ushort)3, (byte)PROP_TYPE.PROP_NPC)], list.AsSpan().ToArray().Select(e => (e.resourceId, e.count, e.propType)));
        }
    }

    [Fact]
    public void TheTotalIsDrawnBelowTheMaximumAndSplitIntoSharesThatAddUpToIt()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(11);
        var table = Table(2, 5, true, 1, 2);
        var totals = new SortedSet<int>();
        var list = new SpawnDataArray();
        for (int draw = 0; draw < 1000; draw++)
        {
            // Drawing appends to the list, so without this the sum below would run on across
            // draws.
            list.Clear();
            table.CalculateResult(list);
            Assert.All(list.AsSpan().ToArray(), e => Assert.True(e.count >= 1));
            totals.Add(list.AsSpan().ToArray().Sum(e => e.count));
        }

        // The maximum is exclusive when it differs from the minimum: 2 and 5 give 2, 3 or 4. The
        // sorted set makes the order of first appearance irrelevant.
        Assert.Equal([2, 3, 4], totals);
    }

    [Fact]
    public void WeightsGiveCumulativeValuesAndWithoutSameTwiceThePreviousElementIsCutOut()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(3);
        var table = Table(1, 2, false, 1, 3);
        // The chooser is called directly below, so the weights are prepared by hand first. Weights
        // 1 and 3 sum to 4, giving 1/4 = 0.25 and (1 + 3)/4 = 1.
        table.initWeights();
        Assert.Equal(4, table.weightSum);
        Assert.Equal([0.25f, 1f], table._SummedProbability!);

        // Element 1 holds three quarters of the interval; cut out, only element 0 is left.
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(0, table._ChooseRandomSubitem(table.elements, false, 1));
        }

        // With same-twice the weights decide: element 1 about three times in four.
        int ones = Enumerable.Range(0, 4000).Count(_ => table._ChooseRandomSubitem(table.elements, true, 1) == 1);
        // The expected count is 4000 × 3/4 = 3000; the margin of 200 absorbs random spread.
        Assert.InRange(ones, 2800, 3200);

        // A list drawn without same-twice never holds one element in two entries in a row.
        var many = Table(10, 11, false, 1, 3);
        var list = new SpawnDataArray();
        for (int draw = 0; draw < 200; draw++)
        {
            list.Clear();
            many.CalculateResult(list);
            // With only two elements the ids have to alternate, whatever the weights say.
            var ids = list.AsSpan().ToArray().Select(e => e.resourceId).ToArray();
            Assert.All(ids.Zip(ids.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        }
    }

    [Fact]
    public void AGroupAppendsEachTablesDrawInOrderAndASequencePicksItsOptionByPlayerCount()
    {
        using var host = new HeadlessHost();
        var group = new RandomSpawnGroup { spawns = [Table(2, 2, true, 1), null, Table(1, 1, true, 1)] };
        var list = new SpawnDataArray();
        // An entry already present must survive in front, and the null table is skipped. Both
        // tables use id 100, so the counts 2 and 1 show the order and that neighbouring tables'
        // entries are not merged.
        list.Add(new SpawnData(9, 9, 9));
        group.GetSpawnDataArray(list);
        Assert.Equal([(9u, 9), (100u, 2), (100u, 1)], list.AsSpan().ToArray().Select(e => (e.resourceId, (int)e.count)));

        var one = new SpawnOption { playerCount = 1 };
        var three = new SpawnOption { playerCount = 3 };
        var sequence = new SpawnSequence { options = [one, three] };
        // The option with the largest playerCount not above the number of players wins: 2 players
        // still get the option for 1, 8 get the one for 3, and 0 get null.
        Assert.Equal([null, one, one, three, three], new[] { 0, 1, 2, 3, 8 }.Select(sequence.GetSpawnOption));
    }
}
