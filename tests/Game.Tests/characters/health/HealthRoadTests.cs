/*
 * Checks that health commands work through a server round trip and that the owner alone reports
 * their results. Each test opens a road, spawns a monster hosted here, has the peer or the
 * component itself send a command, and pumps the network until the effect shows. Effects are read
 * from the local components, while what this client sent is read from the scene server's log,
 * through HealthWrites and Kills or directly. A command has no effect until the network is pumped,
 * so results are awaited with PumpUntil.
 */
using System.Numerics;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The health road on the real network: a loopback scene server whose virtual peer plays the other player, props
/// with real health components made from in-memory templates, and the registry driving both network pumps.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HealthRoadTests
{
    /// <summary>
    /// Both ids must match the templates registered in Road, since spawns refer to a template by
    /// its id.
    /// </summary>
    private const uint MonsterResource = 601;
    private const uint BodyResource = 602;

    [Fact]
    public void APeersSimpleHitOnAPropHostedHereLowersItsHealthHereAndTheOwnersDataWriteGoesOutForThePeer()
    {
        using var road = Road();
        var peer = road.AddPeer("Other");
        var own = road.SpawnOwnProp(MonsterResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var health = (HealthManager)own.healthM!;
        Assert.True(own.IsHost);
        Assert.Equal(100, health.CurHealth);

        peer.SendCommand(own.propInfo.propId, (ushort)PROP_COMMAND.PROP_HIT_SIMPLE, HealthRig.SimpleHit(0, 30));

        Assert.True(road.PumpUntil(() => health.CurHealth == 70), $"health {health.CurHealth}");
        // The owner's write leaves after the hit has run here, so it needs a wait of its own; the
        // value is 100 - 30 = 70.
        Assert.True(road.PumpUntil(() => HealthWrites(road, own).Contains(70)), "the owner's write of 70 did not reach the server");
    }

    [Fact]
    public void OnlyTheOwnerCreditsAKillSoAPeerKillingTwoMonstersOfWhichOneIsHostedHereGetsOneKillFromThisClient()
    {
        using var road = Road();
        Facade.ScoreingStarted = true;
        var peer = road.AddPeer("Other");
        var body = road.WaitForProp(peer.SpawnProp(BodyResource, PROP_TYPE.PROP_AVATAR, new Vector3(0, 0, -3)));
        // The hits name only the body's prop id as attacker. Attaching the body to the peer's
        // shell links that id to the player who gets the kill.
        NetObjManager.GetShellByAvatarId(peer.AvatarId)!.AttachPropPlayer(body);
        var own = road.SpawnOwnProp(MonsterResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var theirs = road.WaitForProp(peer.SpawnProp(MonsterResource, PROP_TYPE.PROP_NPC, Vector3.UnitX));
        Assert.False(theirs.IsHost);

        foreach (var monster in new[] { own, theirs })
        {
            // 500 damage against a health of 100 kills each monster with one hit.
            peer.SendCommand(monster.propInfo.propId, (ushort)PROP_COMMAND.PROP_HIT_SIMPLE, HealthRig.SimpleHit(body.propInfo.propId, 500));
        }

        Assert.True(road.PumpUntil(() => own.healthM!.Died && theirs.healthM!.Died));
        Assert.True(road.PumpUntil(() => Kills(road, peer) >= 1), "no kill was credited");
        // The wait above ends at the first credit; pumping on gives a second, wrong one time to
        // arrive before the exact count.
        road.PumpFor(0.3);
        Assert.Equal(1, Kills(road, peer));
    }

    [Fact]
    public void ADeathRequestAndAResurrectionGoRoundTheServerAndRunOnTheIssuerToo()
    {
        using var road = Road();
        var own = road.SpawnOwnProp(MonsterResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var health = (HealthManager)own.healthM!;
        uint killer = 0;
        health.OnDeathEventKiller_RPC.AddListener(k => killer = k);
        // Marks the batches the server already has, so that commands sent while spawning stay out
        // of the comparison below.
        int before = road.Scene.Log.CountReceived(ReplicatePropCommand.protoID);

        health.DoDeath_NET();
        // The call only sends the request; the issuer dies when the command comes back from the
        // server. The same holds for the resurrection below.
        Assert.False(health.Died);
        Assert.True(road.PumpUntil(() => health.Died));
        // A death asked for by the prop itself reports its own id as the killer.
        Assert.Equal(own.propInfo.propId, killer);

        health.Resurrect();
        Assert.True(health.Died);
        Assert.True(road.PumpUntil(() => !health.Died));
        Assert.Equal(100, health.CurHealth);

        // A batch can hold several commands, so they are flattened into one list in order of
        // arrival.
        var sent = road.Scene.Log.ReceivedOf<ReplicatePropCommand>().Skip(before).SelectMany(b => b.commands.AsSpan().ToArray()).Select(c => c.command);
        Assert.Equal([(ushort)PROP_COMMAND.PROP_DODIE, (ushort)PROP_COMMAND.PROP_RESURRECT], sent);
    }

    /// <summary>The attached road with a monster of 100 (its body left after death) and a player body as resources.</summary>
    private static SceneRoad Road()
    {
        var road = SceneRoad.Attached();
        road.AddTemplateResources(
            "health resources",
            (MonsterResource, "health_monster", """
                { "name": "Monster", "components": [ { "$type": "HealthManager", "genericHealth": 100, "destoryDelay": -1 } ] }
                """),
            (BodyResource, "health_body", """
                { "name": "Body", "components": [ { "$type": "HealthManager", "_deathMode": "Ghost" } ] }
                """));
        return road;
    }

    /// <summary>The values the server received for the prop's health element, in order.</summary>
    private static List<int> HealthWrites(SceneRoad road, PropShell prop)
    {
        // The handle tells the health component's block from other blocks of the same prop, whose
        // values would otherwise be mixed in.
        byte block = ((HealthManager)prop.healthM!).healthNetDataHandle;
        return road.Scene.Log.ReceivedOf<PropIntDatas_Set>()
            .Where(m => m.propId == prop.propInfo.propId)
            .SelectMany(m => m.Stats.AsSpan().ToArray())
            .Where(s => s.componentId == block)
            .SelectMany(s => s.Stats.AsSpan().ToArray())
            .Where(p => p.statType == (byte)NetDataType.NDT_HEALTH)
            .Select(p => p.value)
            .ToList();
    }

    /// <summary>
    /// Sums the kill changes sent for the peer's entity, so a double credit shows as 2 whether it
    /// came in one message or in two.
    /// </summary>
    private static int Kills(SceneRoad road, VirtualPeer peer) =>
        road.Scene.Log.ReceivedOf<PlayerShortDataDelta>()
            .Where(m => m.eId == peer.EntityId)
            .SelectMany(m => m.StatChanges.AsSpan().ToArray())
            .Where(s => s.statType == (byte)PlayerStatType.PST_Kills)
            .Sum(s => s.value);
}
