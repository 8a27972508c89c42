using System.Numerics;
using Engine.Entities.Systems;
using Engine.Logging;
using Engine.Physics;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using BurnStatus = Quillfrost.Characters.Authoring.Burn;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The burn command on the real network: a loopback scene server whose virtual peers play the other players, a
/// burnable crate and a flame made from in-memory templates, and a simulation world for the levels.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class BurnRoadTests
{
    private const uint CrateResource = 611;
    private const uint FlamerResource = 612;

    [Fact]
    public void OurFlameOnAPeersCrateGoesToItsOwnerAsTheBurnCommandAndTheOwnersLevelReachesUsAndTheThirdPeer()
    {
        using var road = Road();
        using var world = new SimulationWorld();
        var owner = road.AddPeer("Owner");
        road.AddPeer("Third");
        var crate = road.WaitForProp(owner.SpawnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0.5f, 0)));
        var burn = crate.GetComponentInChildren<BurnStatus>()!;
        var flamer = road.SpawnOwnProp(FlamerResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0.5f, -3));
        Assert.False(crate.IsHost);
        Assert.True(flamer.IsHost);
        int before = road.Scene.Log.CountReceived(ReplicatePropCommand.protoID);

        Physics.SyncTransforms();
        flamer.GetComponent<FlameCollisionHandler>()!.Hit(BurnRig.CastAt(crate.Transform.Position));

        // The command leaves for the crate as an ordinary command (the issuer's echo included); here it changes nothing.
        Assert.True(road.PumpUntil(() => BurnCommands(road, crate, before).Count == 1), "no burn command reached the server");
        Assert.Equal(BurnRig.BurnCommand(50, flamer.propInfo.propId, flamer.team), BurnCommands(road, crate, before)[0]);
        road.PumpFor(0.3);
        Assert.Equal(0, burn.Level);

        // The owner raises its level and writes it; the server relays the write to every other client.
        owner.SendPropData(crate.propInfo.propId, burn.hmCommonDataID, 0, 50);
        Assert.True(road.PumpUntil(() => burn.Level == 50), $"level {burn.Level}");

        // Only the owner decays it: here it holds until the owner's next write.
        road.PumpFor(1.2);
        Assert.Equal(50, burn.Level);
        owner.SendPropData(crate.propInfo.propId, burn.hmCommonDataID, 0, 13);
        Assert.True(road.PumpUntil(() => burn.Level == 13), $"level {burn.Level}");
    }

    [Fact]
    public void APeersBurnCommandOnOurCrateRaisesItHereAndOurWritesGoOutForEveryPeer()
    {
        using var road = Road();
        using var world = new SimulationWorld();
        var attacker = road.AddPeer("Attacker");
        road.AddPeer("Third");
        var crate = road.SpawnOwnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0.5f, 0));
        var burn = crate.GetComponentInChildren<BurnStatus>()!;
        Assert.True(crate.IsHost);

        attacker.SendCommand(crate.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, BurnRig.BurnCommand(50, 77, Teams.TEAM_PLAYER));

        // 50 with the first second's fall at once: 13; the last attacker is kept for a later rule.
        Assert.True(road.PumpUntil(() => burn.Level == 13), $"level {burn.Level}");
        Assert.Equal(77u, burn._lastAttacker);
        Assert.Equal(Teams.TEAM_PLAYER, burn._lastAttackTeam);
        Assert.True(road.PumpUntil(() => Writes(road, crate, burn).Contains(13)), "the owner's write did not reach the server");
        Assert.Equal(50, Writes(road, crate, burn)[0]);
    }

    [Fact]
    public void ABurnCommandOfNineBytesIsRefusedAndLogged()
    {
        using var road = Road();
        using var world = new SimulationWorld();
        using var log = Log.Capture(currentThreadOnly: false);
        var attacker = road.AddPeer("Attacker");
        var crate = road.SpawnOwnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0.5f, 0));
        var burn = crate.GetComponentInChildren<BurnStatus>()!;
        int errors = log.Entries.Count(e => e.Level >= LogLevel.Warning);

        attacker.SendCommand(crate.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, BurnRig.BurnCommand(50, 77, Teams.TEAM_PLAYER).AsSpan(0, 9));

        Assert.True(road.PumpUntil(() => log.Entries.Count(e => e.Level >= LogLevel.Warning) > errors), "the short command was not logged");
        road.PumpFor(0.3);
        Assert.Equal(0, burn.Level);
        Assert.Equal(0u, burn._lastAttacker);
    }

    private static SceneRoad Road()
    {
        var road = SceneRoad.Attached();
        road.AddTemplateResources(
            "burn resources",
            (CrateResource, "burn_crate", """
                { "name": "Crate", "components": [ { "$type": "BoxCollider" }, { "$type": "Burn" } ] }
                """),
            (FlamerResource, "burn_flamer", """
                { "name": "Flamer", "components": [ { "$type": "FlameCollisionHandler" } ] }
                """));
        return road;
    }

    /// <summary>The simulation world the levels live in, made before any crate spawns and gone after the test.</summary>
    private sealed class SimulationWorld : IDisposable
    {
        public SimulationWorld() => World.CreateDefaultWorld("Burn road");

        public void Dispose() => World.DisposeDefaultWorld();
    }

    private static List<byte[]> BurnCommands(SceneRoad road, PropShell crate, int skip) =>
        road.Scene.Log.ReceivedOf<ReplicatePropCommand>()
            .Skip(skip)
            .Where(b => b.propID == crate.propInfo.propId)
            .SelectMany(b => b.commands.AsSpan().ToArray())
            .Where(c => c.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM)
            .Select(c => c.meta.AsSpan().ToArray())
            .ToList();

    private static List<int> Writes(SceneRoad road, PropShell crate, BurnStatus burn) =>
        BurnRig.Writes(road.Scene.Log.ReceivedOf<PropIntDatas_Set>(), crate, burn);
}
