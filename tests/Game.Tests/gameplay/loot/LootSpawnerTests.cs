/*
 * Runs loot drops through LootRig and reads the outcome in two places: the homing pickups in the
 * scene and the spawn requests that reached the rig's server. Most tests call SpawnLoot_RPC
 * directly, as a peer receiving the command would, with the shared seed as its last argument; the
 * wire test starts from SpawnLoot_NET and feeds the queued command back. OnPeer builds and
 * disposes one rig per simulated peer, one after another, because a rig sets static state such as
 * the asset catalog and the current loot manager. The players must exist before the drop, since
 * the units are shared among those present.
 */
using System.Numerics;
using Engine.Random;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The loot manager's drop on each peer: the seeded sharing of homing units (the same on every peer, whatever its
/// own random state and the order its registry lists the players), the host's one spawn request per other drop,
/// the drop table's roll, and command 33 on the wire.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LootSpawnerTests
{
    private static readonly Vector3 At = new(0f, 1f, 0f);

    /// <summary>Runs one drop on a fresh peer whose random state and player order are its own; answers units per receiver.</summary>
    private static SortedDictionary<uint, int> OnPeer(int randomSeed, int[] playerOrder, ushort units, int seed)
    {
        using var rig = new LootRig(host: true, randomSeed);
        rig.Players(playerOrder);
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, units)), null, At, seed);
        // All the units must exist before shares are compared; otherwise two peers that lost the
        // same unit would still look equal.
        Assert.Equal(units, LootRig.PickupTargets().Count);
        return LootRig.Shares();
    }

    [Fact]
    public void ThreePlayersGetTwoEachAndTheSeventhGoesToTheSamePlayerOnEveryPeer()
    {
        // The peers differ in random state and in player order but share the seed 4242, so any
        // influence of the first two on the sharing shows up as a difference.
        var peers = new[]
        {
            OnPeer(1, [1, 2, 3], 7, 4242),
            OnPeer(2, [3, 1, 2], 7, 4242),
            OnPeer(3, [2, 3, 1], 7, 4242),
        };

        Assert.Equal(peers[0], peers[1]);
        Assert.Equal(peers[0], peers[2]);
        Assert.Equal([LootRig.BodyOf(1), LootRig.BodyOf(2), LootRig.BodyOf(3)], peers[0].Keys);
        // 7 ÷ 3 gives 2 whole units each and leaves 1 to be drawn. The values are sorted because
        // the test does not say who gets the third.
        Assert.Equal([2, 2, 3], peers[0].Values.Order());

        // Another seed may give the seventh to another player, again alike on every peer.
        var receivers = new HashSet<uint>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var a = OnPeer(1, [1, 2, 3], 7, seed);
            Assert.Equal(a, OnPeer(5, [3, 2, 1], 7, seed));
            // Single also demands that exactly one player holds 3 units, so a seed that left the
            // extra unit out would throw here.
            receivers.Add(a.Single(p => p.Value == 3).Key);
        }

        Assert.True(receivers.Count > 1, "the seventh unit went to one player for every seed");
    }

    [Fact]
    public void OneUnitAmongFourPlayersGoesToOneDrawnPlayerAlikeOnPeers()
    {
        // 1 ÷ 4 gives nobody a whole unit, so the only unit is the drawn remainder. Players who
        // get nothing have no entry in the shares, which leaves one key.
        var first = OnPeer(1, [1, 2, 3, 4], 1, 99);
        Assert.Equal(first, OnPeer(7, [4, 3, 2, 1], 1, 99));
        Assert.Equal(1, Assert.Single(first).Value);
    }

    [Fact]
    public void AnotherDropIsSpawnedOnceByTheHostAndNotByAClient()
    {
        // The crate's template has no HomingPickup, so neither peer may make a pickup. Only the
        // peer hosting the loot prop asks the server; if clients asked too, one drop would be
        // spawned once per peer.
        foreach (bool host in new[] { true, false })
        {
            using var rig = new LootRig(host);
            rig.Players(1, 2);
            rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Crate, 5)), null, At, 1);
            Assert.Empty(LootRig.PickupTargets());
            if (!host)
            {
                Assert.Empty(rig.Requests);
                continue;
            }

            var request = Assert.Single(rig.Requests);
            Assert.Equal(
                (LootRig.Crate, (short)1, (short)PROP_TYPE.PROP_ITEM, (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_LOOTDROP, 0UL, 0),
                (request.resourceId, request.server_assign_updater, request.propType, request.spawnParamType, request.parent_propId, request.spawner_instId));
            Assert.Equal([1], request.spawnParam.AsSpan().ToArray());
            Assert.Equal((0.0, 1.0, 0.0), (request.Pos.x, request.Pos.y, request.Pos.z));
        }
    }

    [Fact]
    public void TheIncomingListIsCopiedSoASecondDropInTheSameListArrivesIntact()
    {
        using var rig = new LootRig();
        rig.Players(1, 2);
        var scratch = LootRig.Drops((LootRig.Gold, 3));
        rig.Spawner.SpawnLoot_RPC(scratch, null, At, 5);
        // The caller's entry still says 3, so the sharing has not counted units down in the list
        // it was given.
        Assert.Equal(3, scratch[0].count);

        // The slot decodes the next command into the same list, as it does with its one reused scratch.
        scratch.Clear();
        scratch.Add(new SpawnData(LootRig.Gold, 4, 2));
        rig.Spawner.SpawnLoot_RPC(scratch, null, At, 6);
        Assert.Equal(4, scratch[0].count);
        // 3 units from the first drop and 4 from the second are in flight together, so refilling
        // the list took nothing from the first.
        Assert.Equal(7, LootRig.PickupTargets().Count);
        Assert.NotSame(scratch[0], rig.Spawner.itemToHoming[0]);
    }

    [Fact]
    public void ADamageTableSharesByDamageAndFallsBackToTheEvenShareWhenItSumsToNothing()
    {
        using var rig = new LootRig();
        rig.Players(1, 2);

        // 3 of 4 damage: floor(8 × 3 ÷ 4) = 6 units and floor(8 × 1 ÷ 4) = 2.
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, 8)), new Dictionary<uint, float> { [LootRig.BodyOf(1)] = 3f, [LootRig.BodyOf(2)] = 1f }, At, 3);
        Assert.Equal([6, 2], LootRig.Shares().Values);

        // Damages summing to 0 share evenly: 4 each, and nothing is divided by 0.
        var before = LootRig.Shares();
        // Only one player is in the table, with a damage of 0. The fallback still covers both
        // players, 8 ÷ 2 = 4 each.
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, 8)), new Dictionary<uint, float> { [LootRig.BodyOf(1)] = 0f }, At, 3);
        var after = LootRig.Shares();
        // The first drop's pickups are still in the scene, so the shares read 10 and 6 by now.
        // Taking away the earlier 6 and 2 leaves this drop's 4 and 4.
        Assert.Equal([4, 4], after.Keys.Select(k => after[k] - before[k]));
    }

    [Fact]
    public void WithoutPlayersTheUnitsFallWithoutATarget()
    {
        using var rig = new LootRig();
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, 3)), null, At, 3);
        // A target of 0 means none: the three units are still made, but have nobody to fly to.
        Assert.Equal([0u, 0u, 0u], LootRig.PickupTargets());
    }

    [Fact]
    public void TheHostSendsCommand33WithTheDropsPositionAndFrameAndAClientSendsNothing()
    {
        using var rig = new LootRig();
        ILootSpawnManager manager = rig.Spawner;
        Assert.Same(manager, ILootSpawnManager.Current);
        manager.SpawnLoot_NET(LootRig.Drops((LootRig.Gold, 2)), new Dictionary<uint, int>(), new Vector3(1f, 2f, 3f));
        var queued = Assert.Single(Quillfrost.Tests.NetObjects.NetObjHost.Queued);
        Assert.Equal((LootRig.LootPropId, (ushort)PROP_COMMAND.PROP_SPAWN_LOOT, (byte)0), (queued.propId, queued.command.command, queued.command.remoteOnly));
        var reader = queued.command.meta.CreateReader();
        var decoded = new SpawnDataArray();
        Assert.True(SpawnLootPayload.TryRead(ref reader, decoded, out var position, out int seed));
        // The seed sent is the frame number. No frame has run since the send, so the current
        // FrameCount still equals it.
        Assert.Equal((LootRig.Gold, (ushort)2, new Vector3(1f, 2f, 3f), Engine.Timing.Time.FrameCount), (decoded[0].resourceId, decoded[0].count, position, seed));

        // The echo runs it here through the slot: two units fly, no spawn request (gold homes).
        rig.Players(1);
        // Sending only queued the command; the pickups appear when it is executed. The one player
        // was added in between and receives both units, so receivers are looked up at execution.
        NetObjManager.ExecuteCommand_2ndStep(rig.Prop, queued.command);
        Assert.Equal([LootRig.BodyOf(1), LootRig.BodyOf(1)], LootRig.PickupTargets());
        Assert.Empty(rig.Requests);

        rig.Prop.StopHosting();
        // The first command is still in the queue and has to be drained, or the empty check below
        // would find it.
        NetObjManager.DrainQueuedCommands();
        manager.SpawnLoot_NET(LootRig.Drops((LootRig.Gold, 2)), new Dictionary<uint, int>(), Vector3.Zero);
        Assert.Empty(Quillfrost.Tests.NetObjects.NetObjHost.Queued);
    }

    [Fact]
    public void TheDropTableTakesItsFirstDropOnRollsZeroToItsChanceAndOtherwiseTheSecond()
    {
        using var rig = new LootRig();
        var table = new LootPackScriptable
        {
            Drops =
            [
                new LootPackScriptable.Drop { chance = 10, dropConfig = One(LootRig.Gold) },
                new LootPackScriptable.Drop { chance = 30, dropConfig = One(LootRig.Crate) },
            ],
        };
        int firsts = 0;
        var list = new SpawnDataArray();
        for (int state = 1; state <= 400; state++)
        {
            // The generator is set to the same state twice: once to see which number comes next,
            // and once to rewind so that the table draws that same number. This holds only while
            // the table's choice between drops is its first draw.
            EngineRandom.InitState(state);
            int roll = EngineRandom.Range(0, 40);
            EngineRandom.InitState(state);
            list.Clear();
            table.CalculateDropResult(list);
            var entry = Assert.Single(list.AsSpan().ToArray());
            Assert.Equal(roll <= 10 ? LootRig.Gold : LootRig.Crate, entry.resourceId);
            firsts += roll <= 10 ? 1 : 0;
        }

        Assert.Equal(40, table.ProbabilitySum);
        // Rolls 0 to 10 are eleven of about forty values, so around 110 of the 400 states should
        // take the first drop.
        Assert.InRange(firsts, 80, 140);

        // Without a loot manager the roll gives nothing.
        ILootSpawnManager.Current = null;
        // Clearing removes the entry left by the last pass of the loop, so a count of 0 can only
        // mean that nothing was added.
        list.Clear();
        table.CalculateDropResult(list);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// One element and a count fixed at 1 leave the inner table no choice, so the resource id alone
    /// tells which drop was taken.
    /// </summary>
    private static RandomSpawnScriptable One(uint resource) => new()
    {
        MinCount = 1,
        MaxCount = 1,
        elements = [new RandomSpawnScriptable.Element { resourceId = resource, weight = 1, propType = PROP_TYPE.PROP_ITEM }],
    };
}
