/*
 * Runs the registry against the in-process server from start of play to an answer, with nothing
 * sent to a remote one. Each test sets the offline avatar, starts a scene and pumps frames until
 * the player's own shell is registered; only then does it spawn props or ask for scores. Answers
 * arrive while frames are stepped, so results are awaited with a bounded pump and not read
 * straight after the request.
 */
using System.Numerics;
using Engine.Messaging;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The registry on the offline road: the in-process scene server answers inside the registry's send pump.</summary>
[Collection(CoreStatics.Name)]
public sealed class OfflineRegistryTests
{
    [Fact]
    public void ASpawnedPropIsHostedByTheOfflineAvatarMovesRunsItsCommandsAndIsRemoved()
    {
        using var road = SceneRoad.Offline();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = DummyServer.OfflineAvatarId, avatarName = DummyServer.OfflinePlayerName };
        road.Proxy.StartOfflinePlay("a_readyRoom", 1);
        Assert.True(road.PumpUntil(() => NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId) is not null));
        Assert.Equal(unchecked((int)DummyServer.OfflineEntityId), Facade.myShell);

        var prop = road.SpawnOwnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, new Vector3(1, 0, 0));
        Assert.Equal(DummyServer.OfflineAvatarId, prop.propState.updater_avatarID);
        Assert.Equal(HostingState.Hosting, prop.hostingState);

        // The vector is a displacement, not a target: from (1, 0, 0), a move by (2, 0, 0) ends at
        // (3, 0, 0).
        prop.Move(new Vector3(2, 0, 0), Quaternion.Identity, checkNearNavMesh: false, teleport: false);
        road.Step(3);
        Assert.Equal(new Vector3(3, 0, 0), prop.WorldPos);

        // Offline the echo runs within the same frame's late update; remote-only commands are dropped.
        prop.SetPropScale_NET(2f);
        road.Step();
        Assert.Equal(new Vector3(2f), prop.Transform.LocalScale);

        // The id is read before the removal, because the checks below look the prop up by id once
        // its shell is gone.
        uint id = prop.propInfo.propId;
        NetObjManager.RemoveNetworkProp(prop);
        Assert.Equal(HostingState.Deleted, prop.hostingState);
        Assert.True(road.PumpUntil(() => NetObjManager.GetPropShell(id) is null));
        Assert.False(NetObjManager.propIDsToHost.Contains(id));
    }

    [Fact]
    public void TheOfflineScoreRequestGetsTheOneReportOfItsAvatar()
    {
        using var road = SceneRoad.Offline();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = DummyServer.OfflineAvatarId, avatarName = DummyServer.OfflinePlayerName };
        road.Proxy.StartOfflinePlay("mission_01", 2);
        // Matches the 2 given to StartOfflinePlay above.
        road.RunTime.currentSceneToken = 2;
        Assert.True(road.PumpUntil(() => NetObjManager.GetShellCount() == 1));
        int received = 0;
        // Subscribed before the request goes out, so that the report cannot arrive unheard.
        MessageBus.Subscribe(NetObjManager.PostGameStatReceivedMessage, _ => received++);

        road.RunTime.RequestPostGameScore();
        Assert.Equal(1, road.RunTime.pendingScoreCount);
        // The wait ends after at most 240 steps, so a lost answer fails the test instead of
        // hanging it.
        Assert.True(road.Net.Core.Host.StepUntil(() => received == 1, 4 * 60));
        Assert.Equal(0, road.RunTime.pendingScoreCount);
        var report = NetObjManager._postGameScore[DummyServer.OfflineAvatarId];
        Assert.Equal(DummyServer.OfflineAvatarId, report.avatarID);
        Assert.Equal("mission_01", report.sceneName);
    }
}
