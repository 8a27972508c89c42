using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// The product's own mission, booted and loaded headless as the program does, played against the offline scene
/// server: its pre-placed supply spawner drops its crates through that server, and they are counted, hit and removed.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class MissionSpawnerTests
{
    private const string Mission = "mission_frostfield";

    [Fact]
    public void TheMissionsSpawnerDropsItsCratesThroughTheOfflineServerWhichAreCountedHitAndRemoved()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        Tour.PrepareContent();
        Assets.BackgroundReads = false;
        var tour = new Tour(() => core.Step());
        Assert.True(tour.Boot(), tour.Failure);

        var game = new ScriptedGame();
        var runTime = GameRunTime.Instance!;
        runTime.SetGameDataProvider(game);
        Assert.True(tour.ChangeScene(Mission), tour.Failure);
        Assert.True(tour.StepUntil(() => NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId) is not null, 120), "the offline player was not built");

        var spawner = SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == "Supply Spawner").GetComponent<NetSpawner>()!;
        game.CanRegisterPreplacedProp = true;
        runTime.ExecuteRegisterReplacedProp();
        Assert.True(tour.StepUntil(() => spawner.GetPropShell() is { IsHost: true }, 120), "the spawner was not bound as a hosted prop");
        Assert.Equal(3, spawner.RemainingSpawn);
        Assert.Empty(spawner.trackedPropId);

        // The mission starts: the spawner's forced grants go out at once and each comes back as a crate.
        game.GameStarted = true;
        Assert.True(tour.StepUntil(() => spawner.trackedPropId.Count == 3, 120), "the three crates did not arrive");
        var crates = spawner.trackedPropId.Select(id => NetObjManager.GetPropShell(id)!).ToList();
        Assert.All(crates, c => Assert.Equal((spawner.GetPropShell()!.propInfo.propId, (sbyte)PROP_TYPE.PROP_ITEM, true), (c.propInfo.parent_propId, c.propInfo.propType, c.IsHost)));
        Assert.Equal((0, 3), (spawner.RemainingSpawn, spawner.OutStandingCount));

        // They fall from the spawner's height onto the ice, moved by their bodies on the host.
        Assert.True(tour.StepUntil(() => crates.All(c => c.WorldPos.Y < 1f), 240), "the crates did not fall: " + string.Join(", ", crates.Select(c => c.WorldPos)));

        int warnings = log.CountAtLeast(LogLevel.Warning);
        foreach (var crate in crates)
        {
            Utls.SimpleHit(0, crate, crate.Transform, crate.WorldPos, Vector3.UnitY, null, null, Vector3.UnitX, 10, 4f, crate.IsHost, Teams.TEAM_PLAYER);
        }

        // Each hit leaves as a simple-hit command for its crate, comes back from the offline server and runs
        // without a fault; the host's own push sends the crate sliding along the hit's direction.
        Assert.Equal(
            crates.Select(c => (c.propInfo.propId, (ushort)PROP_COMMAND.PROP_HIT_SIMPLE)),
            NetObjManager.QueuedBatches.Select(b => (b.propID, b.commands[0].command)));
        tour.Step();
        Assert.Empty(NetObjManager.QueuedBatches);
        Assert.All(crates, c => Assert.True(c.itemRB!.Velocity.X > 0.5f, "not pushed: " + c.itemRB.Velocity));

        int allKilled = 0;
        spawner.EventOnAllKilled_RPC.AddListener(() => allKilled++);
        foreach (var crate in crates)
        {
            NetObjManager.RemoveNetworkProp(crate);
        }

        Assert.True(tour.StepUntil(() => allKilled == 1, 120), "all killed was not raised");
        Assert.Equal(0, spawner.OutStandingCount);
        Assert.All(crates, c => Assert.Null(NetObjManager.GetPropShell(c.propInfo.propId)));
        // The scene loading warns of its steps; from the hits on nothing is warned about.
        Assert.Equal(warnings, log.CountAtLeast(LogLevel.Warning));
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }
}
