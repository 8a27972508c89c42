/*
 * Attaches a client to the loopback scene server and watches NetObjManager follow what the server
 * relays. Actions on a peer or on the scene reach the client only while the road is pumped, so
 * each test acts, pumps until the expected state shows, and then asserts. A prop's updater avatar
 * decides the side it is on: the local avatar's props are Hosting and listed in propIDsToHost,
 * those of a peer are Client. The server's log of received messages shows what the client sent.
 */
using System.Numerics;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The registry against the loopback scene server: shells, props, hosting, removal and peer poses.</summary>
[Collection(CoreStatics.Name)]
public sealed class RegistryRoadTests
{
    [Fact]
    public void AddEntityBuildsAShellPerPlayerAndOnlyTheLocalOneSendsTheClientInfo()
    {
        using var road = SceneRoad.Attached();
        var local = road.LocalShell;
        // The entity id has 64 bits and myShell is an int, so the unchecked cast keeps the low 32
        // bits, which may come out negative.
        Assert.Equal(unchecked((int)local.ghost.state.eid), Facade.myShell);
        Assert.Equal("Mine", local.ghost.state.avatarName);

        var peer = road.AddPeer("Other");
        Assert.Equal(2, NetObjManager.GetShellCount());
        Assert.Equal([SceneRoad.AvatarId, peer.AvatarId], NetObjManager.avatarIDList);
        Assert.Equal(unchecked((int)local.ghost.state.eid), Facade.myShell);

        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(ClientCustomReq.protoID) >= 1));
        // Pumps on after the first message has arrived, so that a second client info, for instance
        // one sent for the peer's shell, would be in the log before Assert.Single counts.
        road.PumpFor(0.1);
        var info = Assert.Single(road.Scene.Log.ReceivedOf<ClientCustomReq>());
        Assert.Equal((byte)CLIENT_CUSTOM_COMMAND.CCC_ClientInfo, info.customID);
        // Going through uint stops sign extension: a myShell of -1 becomes 4294967295 and not a
        // value with all 64 bits set.
        Assert.Equal(unchecked((ulong)(uint)Facade.myShell), info.eid);
        Assert.Equal(NetObjManager.BuildType, info.meta.AsSpan()[0]);

        // The peer leaves: its shell goes, the local one stays.
        peer.Leave();
        Assert.True(road.PumpUntil(() => NetObjManager.GetShellCount() == 1));
        Assert.Null(NetObjManager.GetShellByAvatarId(peer.AvatarId));
        Assert.NotNull(NetObjManager.GetShellByAvatarId(SceneRoad.AvatarId));
    }

    [Fact]
    public void AddPropCreatesPropsAndHostsThemByTheirUpdater()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");

        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, new Vector3(1, 0, 2));
        Assert.Equal(HostingState.Hosting, own.hostingState);
        Assert.True(own.IsHost);
        Assert.True(NetObjManager.propIDsToHost.Contains(own.propInfo.propId));
        Assert.Equal(SceneRoad.ItemResource, own.resourceId);
        Assert.Equal(new Vector3(1, 0, 2), own.WorldPos);

        uint theirsId = peer.SpawnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, new Vector3(5, 0, 0));
        var theirs = road.WaitForProp(theirsId);
        Assert.Equal(HostingState.Client, theirs.hostingState);
        Assert.False(NetObjManager.propIDsToHost.Contains(theirsId));
        Assert.Equal(peer.AvatarId, theirs.propState.updater_avatarID);
        // The item and the NPC have both been added by now and the counter stands at 1, not 2.
        Assert.Equal(1, road.RunTime.totalEnemyCounter_RPC);
    }

    [Fact]
    public void ASceneRefreshHandsAPropOverAndBack()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        uint id = peer.SpawnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        var prop = road.WaitForProp(id);
        Assert.Equal(HostingState.Client, prop.hostingState);

        road.Scene.HandOver(id, SceneRoad.AvatarId);
        Assert.True(road.PumpUntil(() => prop.hostingState == HostingState.Hosting));
        Assert.True(NetObjManager.propIDsToHost.Contains(id));
        Assert.Equal(SceneRoad.AvatarId, prop.propState.updater_avatarID);

        road.Scene.HandOver(id, peer.AvatarId);
        Assert.True(road.PumpUntil(() => prop.hostingState == HostingState.Client));
        Assert.False(NetObjManager.propIDsToHost.Contains(id));
        // A change of updater alters the existing shell in place; references held to the prop stay
        // valid through both handovers.
        Assert.Same(prop, NetObjManager.GetPropShell(id));
    }

    [Fact]
    public void RemovalOnTheHostSendsOneDespawnAndKeepsThePropDeletedUntilTheRemoveNotice()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        uint theirsId = peer.SpawnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.One);
        var theirs = road.WaitForProp(theirsId);
        uint ownId = own.propInfo.propId;

        // Hosted elsewhere: nothing changes and nothing leaves.
        NetObjManager.RemoveNetworkProp(theirs);
        Assert.Equal(HostingState.Client, theirs.hostingState);

        // The server answers a little later: hold its removal notice back until the prop was seen deleted.
        var removals = new List<uint>();
        // Subscribed before the removal is requested, so the notice cannot pass unseen; the list
        // also shows at the end that exactly one notice came.
        NetObjManager.OnRemovePropNoticeCallback += n => removals.Add(n.propID);
        NetObjManager.RemoveNetworkProp(own);
        Assert.Equal(HostingState.Deleted, own.hostingState);
        // The shell stays registered between the request and the server's notice: it is marked
        // Deleted at once, but lookups by id return it until the notice is handled.
        Assert.Same(own, NetObjManager.GetPropShell(ownId));

        Assert.True(road.PumpUntil(() => removals.Contains(ownId)));
        Assert.Null(NetObjManager.GetPropShell(ownId));
        Assert.Same(theirs, NetObjManager.GetPropShell(theirsId));
        // Counts over both removal calls, so a single despawn, matched to ownId below, also proves
        // that the call for the peer's prop sent none.
        var despawn = Assert.Single(road.Scene.Log.ReceivedOf<DeSpawnProp>());
        Assert.Equal(ownId, unchecked((uint)despawn.propID));
        Assert.Equal(road.Scene.SceneToken, despawn.sceneToken);
        Assert.Equal([ownId], removals);
    }

    [Fact]
    public void PeerPosesMoveTheClientPropsAndPosesForHostedPropsAreIgnored()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        uint id = peer.SpawnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        var prop = road.WaitForProp(id);
        // The start at z = 9 is far from the pose sent for this prop later, x = 100, so applying
        // that pose by mistake would show in the final comparison.
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0, 9));

        for (int i = 1; i <= 5; i++)
        {
            peer.SendPose(id, new Vector3(i, 0, 0));
        }

        peer.SendPose(own.propInfo.propId, new Vector3(100, 0, 0));
        // Poses 1 to 4 lie at least a whole unit from the target, so only the last one, x = 5, can
        // end the wait; the 0.01 allows for a small remaining distance.
        Assert.True(road.PumpUntil(() => Vector3.Distance(prop.WorldPos, new Vector3(5, 0, 0)) < 0.01f), $"the prop is at {prop.WorldPos}");
        Assert.Equal(new Vector3(0, 0, 9), own.WorldPos);
    }
}
