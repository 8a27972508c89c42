/*
 * Exercises NetSpawner from tier choice to the last kill. The host's StepSpawner only queues a
 * decision; the grant, which lowers RemainingSpawn and raises OutStandingCount, happens when the
 * command is executed through the rig's Echo or ExecuteCommand_2ndStep. Only then does the host,
 * and not a client, request props from the server. Arrive and Remove stand for the server's
 * notices that make props tracked and free their places again. Tests therefore check the queue
 * before the echo and the counters after it, and drain leftover commands where these would blur
 * the result.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

[Collection(CoreStatics.Name)]
public sealed class SpawnerTests
{
    /// <summary>
    /// Runs inside the rig's configure callback, so the tiers are in place before OnSpawn selects
    /// one.
    /// </summary>
    private static void Tiers(NetSpawner s, params BaseNetSpawner.SpawnSetting[] tiers)
    {
        s.skipIfMaxoutGlobal = false;
        s.spawnSettings = tiers;
    }

    /// <summary>
    /// With tiers for 1, 3 and 3 players, 2 players fall back to the first tier (3 spawns), while 3
    /// or 5 take the first of the equal ones (6, not 9). With 0 players no tier fits and nothing
    /// remains to spawn.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(5, 6)]
    public void TheTierIsTheLargestPlayerCountNotAboveThePlayersAndTheFirstOfEqualOnes(int players, int remaining)
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(
            s,
            SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 3)),
            SpawnerRig<NetSpawner>.Tier(3, SpawnerRig<NetSpawner>.Setting(spawnCount: 6)),
            SpawnerRig<NetSpawner>.Tier(3, SpawnerRig<NetSpawner>.Setting(spawnCount: 9))), players);

        Assert.Equal(remaining, rig.Spawner.RemainingSpawn);
        Assert.Equal(players >= 1, rig.Spawner.selectedSpawnSetting is not null);
        if (players == 0)
        {
            // With no tier selected the next time is pushed out to the largest float, so it never
            // comes due.
            Assert.Equal(float.MaxValue, rig.Spawner.nextSpawnTime);
        }
    }

    [Theory]
    [InlineData(false, 2f, 4f)]
    [InlineData(true, 1f, 2f)]
    public void TheNextSpawnTimeFallsInTheDelayRangeScaledByTheCurve(bool halfCurve, float min, float max)
    {
        using var rig = new SpawnerRig<NetSpawner>(s =>
        {
            Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(delay: 2f, delayMax: 4f)));
            s.spawnDelayCurve = halfCurve ? new SceneTimeLineScale { curve = AnimationCurve.Constant(0.5f) } : null;
        });

        // The delay is drawn at random, so one draw would prove little; the rig seeds the
        // generator, which keeps the 50 draws repeatable.
        for (int i = 0; i < 50; i++)
        {
            rig.Spawner.RefreshNextSpawnTime();
            float delay = rig.Spawner.nextSpawnTime - Time.GameTime;
            Assert.InRange(delay, min - 1e-4f, max + 1e-4f);
            // Checked on each pass because the scale must apply to the configured 2 seconds every
            // time: with the half curve it stays 1 and does not shrink to 0.5, then 0.25.
            Assert.Equal(min, rig.Spawner.spawnDelay);
        }
    }

    [Fact]
    public void ForcedGrantsIgnoreTheTimerAndTheCapThenTheCapHoldsAndTheTotalNeverPassesTheCount()
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(
            s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 3, force: 2, outstanding: 1, delay: 1000f, delayMax: 1000f))));

        // While forced grants are left the host decides every frame, without waiting for the timer.
        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        // Three commands despite two forced grants: the forced number drops only on the echo, so
        // the host keeps deciding until then.
        Assert.Equal(3, rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN).Count);
        Assert.Equal(0, rig.Requested);

        // Only the echo grants: two forced ones pass the cap of 1, the third does not.
        rig.Echo();
        Assert.Equal(2, rig.Requested);
        Assert.Equal((2, 1), (rig.Spawner.OutStandingCount, rig.Spawner.RemainingSpawn));
        var request = rig.Net.Server.OfType<SpawnProp>().First();
        Assert.Equal((20ul, SpawnerRig<NetSpawner>.Resource, (short)1, (short)PROP_TYPE.PROP_ITEM), (request.parent_propId, request.resourceId, request.server_assign_updater, request.propType));

        // Under the cap again, the timer holds the next one back.
        rig.Remove(rig.Arrive());
        // Two arrivals and removals bring the outstanding number from 2 to 0, below the cap of 1.
        // One spawn still remains, so only the 1000-second delay can hold it back.
        rig.Remove(rig.Arrive());
        rig.Spawner.StepSpawner();
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));
    }

    [Theory]
    [InlineData(3, false, 1)]
    [InlineData(3, true, 3)]
    public void ASpawnCommandGrantsItsEntriesUpToTheCapUnlessItBypassesIt(int entries, bool bypass, int requested)
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(outstanding: 2))));
        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        // Throws away whatever the two steps queued, so that the echo below runs only the command
        // built here.
        NetObjManager.DrainQueuedCommands();
        var list = new SpawnDataArray();
        for (int i = 0; i < entries; i++)
        {
            list.Add(new SpawnData(SpawnerRig<NetSpawner>.Resource, 4, (byte)PROP_TYPE.PROP_ITEM));
        }

        // One slot is left under the cap of 2; a count of 4 in an entry still yields one prop.
        rig.Spawner.maxOutstandingCount = 2;
        typeof(BaseNetSpawner).GetProperty(nameof(BaseNetSpawner.waitingForSpawnCount))!.SetValue(rig.Spawner, 1);
        // Accepted in both cases, even with more entries than free places: the cap is applied when
        // the command is echoed, where 2 - 1 = 1 entry passes, or all 3 with the bypass.
        Assert.True(rig.Spawner.Spawn_NET(list, Vector3.One, bypass));
        rig.Echo();
        Assert.Equal(requested, rig.Requested);
    }

    [Fact]
    public void TheGrantThatDepletesRaisesDepletedAndTheLastRemovalMakesTheHostSendAllKilled()
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 2, force: 2))));
        int depleted = 0;
        int allKilled = 0;
        rig.Spawner.EventOnDeplete_RPC.AddListener(() => depleted++);
        rig.Spawner.EventOnAllKilled_RPC.AddListener(() => allKilled++);

        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        rig.Echo();
        // Depleted is raised by the second grant itself, before either prop has arrived.
        Assert.Equal((1, 0), (depleted, rig.Spawner.RemainingSpawn));
        var first = rig.Arrive();
        var second = rig.Arrive();
        Assert.Equal(2, rig.Spawner.trackedPropId.Count);

        rig.Remove(first);
        // One tracked prop is still left, so the first removal must not announce anything.
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_LOCAL_CUSTOM));
        rig.Remove(second);
        var command = Assert.Single(rig.QueuedOf(PROP_COMMAND.PROP_LOCAL_CUSTOM));
        Assert.Equal([(byte)PropShell.LocalCustomRPC.NETSPAWNER_EventOnAllKilled_RPC], command.meta.AsSpan().ToArray());
        // The host's own listener also waits for the echo; the removal only queues the command.
        rig.Echo();
        Assert.Equal(1, allKilled);
    }

    [Fact]
    public void EveryPeerCountsTheSameGrantsButOnlyTheHostAsksForProps()
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 5, force: 1))), hosting: HostingState.Client);

        // A client decides nothing...
        rig.Spawner.StepSpawner();
        // Refused on a client even with the bypass set, and nothing is queued.
        Assert.False(rig.Spawner.Spawn_NET(new SpawnDataArray(), Vector3.Zero, true));
        Assert.Empty(NetObjHost.Queued);

        // ...but counts the host's decision when it arrives.
        var payload = new PropCommand { command = (ushort)PROP_COMMAND.PROP_NETSPAWN_SPAWN };
        // The entries start after a 13-byte head. Reserving it first and setting byte 0
        // afterwards, in place, leaves their offset untouched.
        payload.meta.AddRange(new byte[13]);
        var entries = new SpawnDataArray();
        entries.Add(new SpawnData(SpawnerRig<NetSpawner>.Resource, 1, 2));
        entries.Add(new SpawnData(SpawnerRig<NetSpawner>.Resource, 1, 2));
        entries.__encode(payload.meta);
        payload.meta.Buffer[0] = 1;
        NetObjManager.ExecuteCommand_2ndStep(rig.Prop, payload);
        // Two entries are granted out of 5, leaving 3, with 2 outstanding; the client requests no
        // props itself.
        Assert.Equal((3, 2, 0), (rig.Spawner.RemainingSpawn, rig.Spawner.OutStandingCount, rig.Requested));
    }

    [Theory]
    [InlineData(HostingState.Hosting)]
    [InlineData(HostingState.Client)]
    public void HostAndClientGrantTheSameDecisionUnderTheSameCap(HostingState hosting)
    {
        // No forced grants: the decision without bypass is held to the cap of 2 on every peer, so all agree.
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 5, outstanding: 2))), hosting: hosting);
        rig.Spawner.StepSpawner();
        // On the host the step may have queued a decision of its own; dropping it lets both peers
        // start from the same counters.
        NetObjManager.DrainQueuedCommands();

        var payload = new PropCommand { command = (ushort)PROP_COMMAND.PROP_NETSPAWN_SPAWN };
        payload.meta.AddRange(new byte[13]);
        var entries = new SpawnDataArray();
        for (int i = 0; i < 3; i++)
        {
            entries.Add(new SpawnData(SpawnerRig<NetSpawner>.Resource, 1, (byte)PROP_TYPE.PROP_ITEM));
        }

        entries.__encode(payload.meta);
        NetObjManager.ExecuteCommand_2ndStep(rig.Prop, payload);
        // Of three entries only two fit under the cap, so 5 - 2 = 3 remain. The third is dropped
        // without being counted, or host and client would drift apart.
        Assert.Equal((2, 3, 2), (rig.Spawner.maxOutstandingCount, rig.Spawner.RemainingSpawn, rig.Spawner.OutStandingCount));
    }

    [Fact]
    public void WithTheSightCheckASpotSeenByAnyPlayerGetsNoSpawnAndWaitsForTheNextTime()
    {
        using var rig = new SpawnerRig<NetSpawner>(s =>
        {
            Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(delay: 5f, delayMax: 5f), null));
            s.spawnSettings[0].radiusOverride = 0f;
            s.lineOfSightCheck = true;
            // The mask's bit 9 matches the wall's layer 9; without that match the wall would not
            // block sight.
            s.LOSLayer = 1 << 9;
            // Both players stand about 10 units away, so the distance rule cannot be what refuses
            // the spot.
            s.minDistanceFromPlayer = 1f;
        });

        // One player is behind a wall on the sight layer, the other in the open.
        var wall = new SceneObject("wall") { Layer = 9 };
        wall.Transform.Position = new Vector3(0f, 1.5f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        AddPlayer(1, 301, new Vector3(0f, 1.5f, 10f));
        AddPlayer(2, 302, new Vector3(0f, 1.5f, -10f));
        // Brings the placed wall and players into the physics world before any sight check runs.
        Physics.SyncTransforms();

        // 400 steps are about 6.7 seconds at 60 a second, enough for the 5-second delay to run out
        // and one try to be made.
        rig.Net.Step(400);
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));
        float next = rig.Spawner.nextSpawnTime;
        Assert.True(next > Time.GameTime, "the try waits for the next spawn time");

        // With the second player hidden too, the spot passes.
        NetObjManager.GetShellByAvatarId(2)!.playerControlledProp!.Transform.Position = new Vector3(0f, 1.5f, 10.5f);
        // Both players are now beyond the wall, and another 6.7 seconds cover the next try.
        rig.Net.Step(400);
        Assert.NotEmpty(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));
    }

    [Fact]
    public void KillAllExistingHitsEveryLivingTrackedPropAsHostWithALethalHit()
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 2, force: 2))));
        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        rig.Echo();
        var living = rig.Arrive();
        var dead = rig.Arrive();
        // Still tracked but already dead, so it must be passed over.
        dead.GetComponent<ScriptedHealth>()!.Died = true;

        rig.Spawner.KillAllExisting();
        // The echo emptied the queue, so this single command can only come from KillAllExisting.
        var hit = Assert.Single(NetObjHost.Queued);
        Assert.Equal((living.propInfo.propId, (ushort)PROP_COMMAND.PROP_LIMB_HIT, 99999), (hit.propId, hit.command.command, BitConverter.ToInt32(hit.command.meta.AsSpan()[52..56])));
    }

    [Fact]
    public void AdecisionBeforeTheGameStartedIsRefusedWithTheError()
    {
        using var rig = new SpawnerRig<NetSpawner>(s => Tiers(s, SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting())), started: false);
        // Capturing starts after the rig is built, so the error found below comes from Activate.
        using var log = Log.Capture();
        rig.Spawner.Activate(true, Vector3.Zero);
        Assert.Contains(log.Entries, e => e.Message == BaseNetSpawner.NotStartedError);
        Assert.Empty(NetObjHost.Queued);
    }

    /// <summary>
    /// Adds a player shell with a body at the given place. The number serves as both entity and
    /// avatar id, which is how the sight test finds the second player again through
    /// GetShellByAvatarId.
    /// </summary>
    private static void AddPlayer(int eid, uint propId, Vector3 at)
    {
        var sync = new EntityClientSync();
        sync.state.eid = (ulong)eid;
        sync.state.avatarID = (ulong)eid;
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        var body = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, propId, HostingState.Client);
        body.Transform.Position = at;
        shell.AttachPropPlayer(body);
    }
}
