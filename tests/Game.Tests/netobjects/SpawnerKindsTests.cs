/*
 * Checks what sets the container and attachment spawners apart, and two rules of NetSpawner:
 * counts scaled by difficulty and grants held back while players are down. Each test builds a
 * SpawnerRig, whose callback configures the component before OnSpawn runs, and then plays the
 * server by hand. Spawn decisions take effect only when the rig's Echo runs the queued commands,
 * while the container's open state goes through the local Echo, which encodes and decodes it.
 * Reflection reaches the members that have no public way in.
 */
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

[Collection(CoreStatics.Name)]
public sealed class SpawnerKindsTests
{
    [Fact]
    public void AContainerPutsContentInTheLastAcceptingSlotReleasesItOnOpenAndGoesThreeSecondsLater()
    {
        Transform? a = null;
        Transform? b = null;
        using var rig = new SpawnerRig<NetContainer>(c =>
        {
            a = NetObjHost.Child(c.SceneObject, "A").Transform;
            b = NetObjHost.Child(c.SceneObject, "B").Transform;
            // Both slots accept resource 7, the first by its filter and the second by having none,
            // so the content landing in b shows that the last accepting slot wins.
            c.fitableSlot = [new NetContainer.Slot { containerRoot = a, fitFilterResIDs = [7] }, new NetContainer.Slot { containerRoot = b }];
        });

        var content = rig.Arrive();
        content.resourceId = 7;
        // Arrive has already sent the spawner an add notice for this prop; clearing the list makes
        // the direct OnAddProp_RPC call below start from an empty container.
        rig.Spawner.containedProps.Clear();
        var notice = new AddPropNotice();
        notice.syncs.Add(new PropSync());
        typeof(NetContainer).GetMethod("OnAddProp_RPC", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(rig.Spawner, [content]);
        Assert.Same(b, content.Transform.Parent);
        Assert.NotEqual(0u, content.haltUpdateToRemote & (1u << (int)PropShell.HaltRemoteUpdateReason.Mounted));

        // Without an opener nothing is released.
        rig.Spawner.Open();
        Echo(rig.Spawner);
        Assert.Same(b, content.Transform.Parent);

        // Closed → opener → open → released on the echo; the container goes 3 s later.
        rig.Spawner.prev_stateData.isOpen = 0;
        // The earlier Open left its mark on the state, so both the current and the previous copy
        // go back to closed; otherwise the next Open would not be a change from closed to open.
        rig.Spawner.stateData.isOpen = 0;
        rig.Spawner.SetContainerOpener_RPC(SpawnerRig<NetContainer>.SpawnerId);
        // The first opener stays: a second id must not replace it.
        rig.Spawner.SetContainerOpener_RPC(999);
        Assert.Equal(SpawnerRig<NetContainer>.SpawnerId, rig.Spawner.stateData.openerPropID);
        rig.Spawner.Open();
        Echo(rig.Spawner);
        Assert.Null(content.Transform.Parent);
        Assert.Empty(rig.Spawner.containedProps);
        Assert.Empty(rig.Net.Server.OfType<DeSpawnProp>());
        // 190 steps are three seconds at 60 steps a second, with 10 to spare.
        rig.Net.Step(60 * 3 + 10);
        Assert.Equal(SpawnerRig<NetContainer>.SpawnerId, (uint)Assert.Single(rig.Net.Server.OfType<DeSpawnProp>()).propID);
    }

    /// <summary>
    /// Plays the state's round trip: the container decodes the bytes it has just encoded, which is
    /// what triggers the release. Encoding starts at 0, so n is both the length and the end offset.
    /// </summary>
    private static void Echo(NetContainer container)
    {
        byte[] buffer = new byte[16];
        int n = container.EncodeState(ref buffer, 0);
        container.Flushed();
        int at = 0;
        container.DecodeState(buffer, ref at, n);
    }

    [Fact]
    public void AttachmentSpawnersOnOnePropTrackOnlyTheirOwnPropAndItsDeathDamagesTheSpawnerProp()
    {
        using var rig = new SpawnerRig<AttachmentSpawner>(s =>
        {
            s.spawnSettings = [SpawnerRig<AttachmentSpawner>.Tier(1, SpawnerRig<AttachmentSpawner>.Setting(spawnCount: 1, force: 1))];
            s.guidHashCode = 11;
            s.damagePercentPerDestroy = 0.25f;
            s.SceneObject.AddComponent<ScriptedHealth>();
        });

        // The spawn decision follows the tier selection at once.
        Assert.Single(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));
        Assert.Equal("spawner", rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN)[0].subTransformName);
        rig.Echo();
        Assert.Equal(11, Assert.Single(rig.Net.Server.OfType<SpawnProp>()).spawner_instId);

        // Both arrivals name the same parent prop, 20, so only spawner_instId, compared with
        // guidHashCode 11, can tell them apart.
        var other = rig.Arrive(spawnerInstance: 12);
        Assert.Empty(rig.Spawner.trackedPropId);
        var mine = rig.Arrive(spawnerInstance: 11);
        Assert.Equal([mine.propInfo.propId], rig.Spawner.trackedPropId);
        Assert.Same(rig.Spawner.Transform, mine.Transform.Parent);
        Assert.Null(other.Transform.Parent);

        mine.GetComponent<ScriptedHealth>()!.RaiseDeath(5);
        Assert.Equal([50], rig.Prop.GetComponent<ScriptedHealth>()!.DirectDamage);
    }

    /// <summary>
    /// 5 × 0.5 = 2.5 has to give 2 spawns, not 3. The tier has no setting of its own, so the 5
    /// comes from eventSettings.
    /// </summary>
    [Fact]
    public void TriggerSpawnUsingDifficultyHalvesTheTierCountAndSpendsItAtOnce()
    {
        using var rig = new SpawnerRig<NetSpawner>(s =>
        {
            s.skipIfMaxoutGlobal = false;
            s.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, null)];
            s.eventSettings = [new NetSpawner.TriggerEventSetting { playerCount = 1, spawnCount = 5, applyGlobalDifficultyScale = false }];
        });

        rig.Spawner.TriggerSpawnUsingDifficulty(0.5f);
        // Still 2 with both commands queued, since a grant is counted only when its command is
        // echoed.
        Assert.Equal(2, rig.Spawner.RemainingSpawn);
        Assert.Equal(2, rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN).Count);
        rig.Echo();
        Assert.Equal(2, rig.Requested);
    }

    /// <summary>
    /// The cap shrinks to the share of players alive: 6 × 2 / 4 = 3, so 2 outstanding pass and 3 do
    /// not. With nobody alive the cap is 0, and even 0 outstanding is refused.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 6, 2, true)]
    [InlineData(4, 2, 6, 3, false)]
    [InlineData(2, 0, 6, 0, false)]
    public void HoldingBackWhilePlayersAreDownLetsGrantsPassUnderTheAliveShareOfTheCap(int players, int alive, int cap, int outstanding, bool passes)
    {
        using var rig = new SpawnerRig<NetSpawner>(s => s.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, null)]);
        new SceneObject("registry").AddComponent<NetObjManager>();
        for (int i = 0; i < players; i++)
        {
            var sync = new EntityClientSync();
            sync.state.eid = (ulong)(i + 1);
            sync.state.avatarID = (ulong)(i + 1);
            var shell = NetObjManager.BuildPlayerShell(sync)!;
            var body = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, (uint)(300 + i), HostingState.Client, o => o.AddComponent<ScriptedHealth>());
            // The first players live and the rest are dead, so exactly the given number is alive.
            body.GetComponent<ScriptedHealth>()!.Died = i >= alive;
            shell.AttachPropPlayer(body);
        }

        rig.Spawner.maxOutstandingCount = cap;
        // Sets the outstanding number directly, without having to spawn any props.
        typeof(BaseNetSpawner).GetProperty(nameof(BaseNetSpawner.waitingForSpawnCount))!.SetValue(rig.Spawner, outstanding);
        var canSpawn = (bool)typeof(NetSpawner).GetMethod("CanSpawn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(rig.Spawner, null)!;
        Assert.Equal(passes, canSpawn);
    }
}
