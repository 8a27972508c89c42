/*
 * Plays one pre-placed spawner through its whole life in an offline mission: registration, first
 * spawns, hits, a refill and the final all-killed event. The stages depend on each other, so each
 * waits with a bounded pump for the state the next one needs. With three props in all and two at
 * once, the counts go from 3 remaining, to 2 out and 1 remaining, to 2 out and 0 remaining, to
 * none.
 */
using System.Numerics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// The tests work on static state such as Facade and FakeHealth.Calls; xUnit does not run classes
/// of one collection in parallel.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OfflineSpawnerSceneTests
{
    [Fact]
    public void APrePlacedSpawnerInTheOfflineMissionSpawnsCountsHitsAndLosesItsProps()
    {
        using var road = SceneRoad.Offline();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = DummyServer.OfflineAvatarId, avatarName = DummyServer.OfflinePlayerName };
        road.Proxy.StartOfflinePlay("mission_frostfield", 2);
        road.RunTime.currentSceneToken = 2;
        Assert.True(road.PumpUntil(() => NetObjManager.GetShellCount() == 1));
        // The call list is static, so it is emptied here to make the later count of two cover this
        // test's hits alone.
        FakeHealth.Calls.Clear();

        // The mission's spawner: a pre-placed prop registered by its GUID, three monsters in all, two at once.
        var placed = new SceneObject("Monster Spawner");
        placed.Transform.Position = new Vector3(4, 0, 4);
        placed.AddComponent<PersistentId>().Id = Guid.NewGuid();
        var spawner = placed.AddComponent<NetSpawner>();
        spawner.skipIfMaxoutGlobal = false;
        spawner.spawnSettings =
        [
            new BaseNetSpawner.SpawnSetting
            {
                playerCount = 1,
                setting = new EnemySpawnSetting { spawnCount = 3, initialForceSpawn = 2, outstandingCount = 2, spawnDelay = 0.1f, spawnDelayMax = 0.1f, applyGlobalDifficultyScale = false },
                spawn = new RandomSpawnScriptable { MinCount = 1, MaxCount = 1, elements = [new RandomSpawnScriptable.Element { resourceId = SceneRoad.NpcResource, propType = PROP_TYPE.PROP_NPC }] },
            },
        ];
        placed.AddComponent<PreplaceNetProp>();
        int allKilled = 0;
        spawner.EventOnAllKilled_RPC.AddListener(() => allKilled++);

        road.Game.CanRegisterPreplacedProp = true;
        road.RunTime.ExecuteRegisterReplacedProp();
        Assert.True(road.PumpUntil(() => spawner.GetPropShell() is { IsHost: true }), "the spawner was not bound as a hosted prop");
        // Being hosted is not enough to spawn: until the game starts, all three are still to come.
        Assert.Equal(3, spawner.RemainingSpawn);

        // The game starts: the forced grants go out at once, the third waits for a free slot.
        road.Game.GameStarted = true;
        Assert.True(road.PumpUntil(() => spawner.trackedPropId.Count == 2), "the first two props did not arrive");
        // Thirty further frames give a third prop the chance to appear wrongly; the limit of two
        // at once must hold it back although the 0.1 delay is short.
        road.Step(30);
        Assert.Equal((2, 1), (spawner.OutStandingCount, spawner.RemainingSpawn));

        var spawned = spawner.trackedPropId.Select(id => NetObjManager.GetPropShell(id)!).ToList();
        Assert.All(spawned, p => Assert.Equal(spawner.GetPropShell()!.propInfo.propId, p.propInfo.parent_propId));
        foreach (var prop in spawned)
        {
            Utls.SimpleHit(0, prop, prop.Transform, prop.Transform.Position, Vector3.UnitY, null, null, Vector3.UnitX, 10, 0f, prop.IsHost, Teams.TEAM_PLAYER);
        }

        Assert.True(road.PumpUntil(() => FakeHealth.Calls.Count(c => c.StartsWith("limbhit", StringComparison.Ordinal)) == 2), "the hits did not come back");

        // Removing one frees a slot: the last prop comes, and once every prop is gone the spawner reports all killed.
        NetObjManager.RemoveNetworkProp(spawned[0]);
        // Both conditions are needed: two tracked ids could also be the old pair before the
        // removal has gone through, while RemainingSpawn at 0 shows that the third was granted.
        Assert.True(road.PumpUntil(() => spawner.RemainingSpawn == 0 && spawner.trackedPropId.Count == 2), "the third prop did not arrive");
        // Iterates over a copy, since removing props changes the tracked ids and a list may not
        // change while it is enumerated.
        foreach (uint id in spawner.trackedPropId.ToList())
        {
            NetObjManager.RemoveNetworkProp(NetObjManager.GetPropShell(id));
        }

        Assert.True(road.PumpUntil(() => allKilled == 1), "all killed was not raised");
        Assert.Equal(0, spawner.OutStandingCount);
    }
}
