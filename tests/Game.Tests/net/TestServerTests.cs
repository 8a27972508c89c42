/*
 * Runs real sessions against loopback scene and lobby servers and checks the notices that come
 * back. A test opens sessions through Attach or Open, sends requests, and calls PumpAll until the
 * awaited notices are in a session's Recorder; only then does it assert on their content. Nothing
 * moves in a session between pumps, so each wait also fixes the order of the steps around it. The
 * sessions share one manual clock and one list, which Dispose uses to close them before resetting
 * the network statics.
 */
using System.Numerics;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>The loopback test servers answer as the scene and lobby servers do; later tests lean on them.</summary>
[Collection(CoreStatics.Name)]
public sealed class TestServerTests : IDisposable
{
    private readonly ManualClock clock = new();
    /// <summary>
    /// Filled by Open, driven by PumpAll and closed by Dispose; a session left out of it would be
    /// neither pumped nor closed.
    /// </summary>
    private readonly List<Session> sessions = [];

    public void Dispose()
    {
        foreach (var session in sessions)
        {
            session.Close(false);
        }

        NetHost.ResetNetStatics();
    }

    [Fact]
    public void TwoClientsSeeEachOthersEntitiesPropsCommandsAndPoses()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (a, aSeen) = Attach(scene, 101);
        // The first client must be fully in the scene before the second attaches, so that the
        // order of the entity notices below is settled.
        Assert.True(PumpAll(() => aSeen.Of<SceneSectionNotice>().Any()));
        var (b, bSeen) = Attach(scene, 102);
        // Entities are summed over all notices, because the first client learns of itself and of
        // the newcomer at different times. The newcomer gets both in a single notice, as checked
        // below.
        Assert.True(PumpAll(() => aSeen.Of<AddEntityNotice>().Sum(n => n.syncs.Count) == 2));
        Assert.Equal([AttachSceneResp.protoID, AddEntityNotice.protoID, SceneSectionNotice.protoID], bSeen.Numbers.Take(3));
        Assert.Equal(2, bSeen.Of<AddEntityNotice>().Single().syncs.Count);

        a.Send(new SpawnProp { resourceId = 55, propType = 2 }, true);
        Assert.True(PumpAll(() => bSeen.Of<AddPropNotice>().Any() && aSeen.Of<AddPropNotice>().Any()));
        var prop = bSeen.Of<AddPropNotice>().Single().syncs[0];
        Assert.Equal((55u, 101ul), (prop.info.resourceId, prop.state.updater_avatarID));

        var batch = new ReplicatePropCommand { propID = prop.info.propId };
        batch.commands.Add(new PropCommand { command = 18 });
        // The remote-only command must reach the second client but not come back to its sender:
        // the second client sees 18 and 36, the first only 18.
        batch.commands.Add(new PropCommand { command = 36, remoteOnly = 1 });
        a.Send(batch, true);
        var poses = new UpdateProp();
        poses.PropPoses.Add(new PropPose { propID = prop.info.propId, deltaTime = 0.05f });
        a.Send(poses, true);
        Assert.True(PumpAll(() => bSeen.Of<SyncCommands>().Any() && aSeen.Of<SyncCommands>().Any() && bSeen.Of<ScenePropPoseNotice>().Any()));
        var atB = bSeen.Of<SyncCommands>().Single().commands[0].commands.AsSpan().ToArray();
        var atA = aSeen.Of<SyncCommands>().Single().commands[0].commands.AsSpan().ToArray();
        Assert.Equal([((ushort)18, 101ul), ((ushort)36, 101ul)], atB.Select(c => (c.command, c.sourceAvatarID)));
        Assert.Equal([(ushort)18], atA.Select(c => c.command));
        // A pose goes to the other client and is not echoed to the one that sent it.
        Assert.Empty(aSeen.Of<ScenePropPoseNotice>());

        // The second client removes a prop the first one spawned, and the first has to be told.
        b.Send(new DeSpawnProp(prop.info.propId, 1), true);
        Assert.True(PumpAll(() => aSeen.Of<RemovePropNotice>().Any()));
    }

    [Fact]
    public void VirtualPeersActLikeSecondClients()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (_, seen) = Attach(scene, 101);
        Assert.True(PumpAll(() => seen.Of<SceneSectionNotice>().Any()));

        var peer = scene.AddPeer("Virtual");
        uint prop = peer.SpawnProp(66, PROP_TYPE.PROP_NPC, new Vector3(1, 2, 3));
        peer.SendPose(prop, new Vector3(4, 5, 6));
        peer.SendCommand(prop, 9, [1, 2]);
        peer.DespawnProp(prop);
        peer.Leave();
        // Leaving is the peer's last act, so once its notice has arrived the notices of the
        // earlier steps can be checked without further waits.
        Assert.True(PumpAll(() => seen.Of<RemoveEntityNotice>().Any()));

        // The last notice is taken because the client's own entity was announced in an earlier
        // one.
        var added = seen.Of<AddEntityNotice>().Last().syncs[0].state;
        Assert.Equal((peer.EntityId, peer.AvatarId, "Virtual"), (added.eid, added.avatarID, added.avatarName));
        var spawn = seen.Of<AddPropNotice>().Single().syncs[0];
        // The z of 3 comes from the spawn position and the z of 6 below from the pose sent
        // afterwards, so the two notices cannot be mistaken for each other.
        Assert.Equal((prop, peer.AvatarId, 3.0), (spawn.info.propId, spawn.state.updater_avatarID, spawn.pose.otherPose[0].position.z));
        Assert.Equal(6.0, seen.Of<ScenePropPoseNotice>().Single().propPoses[0].otherPose[0].position.z);
        var command = seen.Of<SyncCommands>().Single().commands[0].commands[0];
        Assert.Equal((peer.AvatarId, (ushort)9, 2), (command.sourceAvatarID, command.command, command.meta.Count));
        Assert.Equal(prop, seen.Of<RemovePropNotice>().Single().propID);
        Assert.Equal(peer.EntityId, seen.Of<RemoveEntityNotice>().Single().eids[0]);
    }

    [Fact]
    public void APrePlacedPropRegisteredAgainAfterItsHostRemovedItIsAnsweredWithAFreshProp()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (client, seen) = Attach(scene, 101);
        Assert.True(PumpAll(() => seen.Of<SceneSectionNotice>().Any()));
        const string guid = "0eb69258-4779-554e-9a09-c958967ddfaf";

        client.Send(new SpawnSceneProp { GUID = guid, propType = (short)PROP_TYPE.PROP_STATIC_OBJ }, true);
        Assert.True(PumpAll(() => seen.Of<AddScenePropNotice>().Any()));
        uint first = seen.Of<AddScenePropNotice>().Single().syncs[0].info.propId;
        client.Send(new DeSpawnProp(first, 1), true);
        Assert.True(PumpAll(() => seen.Of<RemovePropNotice>().Any()));
        // Removing the prop must also clear the server's entry for the GUID; the second
        // registration then gets a new prop id under the same GUID.
        Assert.Null(scene.ScenePropOf(guid));

        client.Send(new SpawnSceneProp { GUID = guid, propType = (short)PROP_TYPE.PROP_STATIC_OBJ }, true);
        Assert.True(PumpAll(() => seen.Of<AddScenePropNotice>().Count() == 2), "the second registration was never answered");
        var again = seen.Of<AddScenePropNotice>().Last();
        Assert.Equal(guid, again.GUIDs[0].guid);
        Assert.NotEqual(first, again.syncs[0].info.propId);
        // The server's entry pairs the new prop id with the avatar that registered it.
        Assert.Equal((again.syncs[0].info.propId, 101ul), scene.ScenePropOf(guid));
    }

    [Fact]
    public void ASceneChangeRaisesTheTokenAndClockSamplesCarryIt()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (client, seen) = Attach(scene, 101);
        Assert.True(PumpAll(() => seen.Of<SceneSectionNotice>().Any()));

        client.Send(new ChangeSceneReq("mission_01", 1), true);
        // The first section notice came from attaching and the second from the change. Waiting for
        // it ensures the clock sample is sent under the new token.
        Assert.True(PumpAll(() => seen.Of<SceneSectionNotice>().Count() == 2));
        scene.SendClockSample(12.5f);
        Assert.True(PumpAll(() => seen.Of<SceneClientGameTargetTime>().Any()));

        var sections = seen.Of<SceneSectionNotice>().Select(s => (s.section.sceneAssetName, s.section.sceneToken)).ToArray();
        // The token starts at 1 in the ready room and the change raises it to 2, which the clock
        // sample must then carry.
        Assert.Equal([("a_readyRoom", 1), ("mission_01", 2)], sections);
        var sample = seen.Of<SceneClientGameTargetTime>().Single();
        Assert.Equal((12.5f, 2), (sample.targetTime, sample.sceneToken));
    }

    /// <summary>
    /// A mission's end: the asking client gets one post-game report per player of the scene, each counted from the
    /// stats relayed for that player (set or added), and nobody else gets them.
    /// </summary>
    [Fact]
    public void APostGameRequestIsAnsweredWithOneReportPerPlayerFromTheRelayedStats()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (a, aSeen) = Attach(scene, 101);
        Assert.True(PumpAll(() => aSeen.Of<SceneSectionNotice>().Any()));
        var (b, bSeen) = Attach(scene, 102);
        Assert.True(PumpAll(() => bSeen.Of<SceneSectionNotice>().Any()));
        var peer = scene.AddPeer("Virtual");
        scene.ChangeScene("mission_frostfield");
        // Both clients have to be in the mission before any stats are sent, since the reports are
        // checked against that scene's name.
        Assert.True(PumpAll(() => aSeen.Of<SceneSectionNotice>().Count() == 2 && bSeen.Of<SceneSectionNotice>().Count() == 2));

        var set = new PlayerIntDataSet();
        // The 70,000 deaths are deliberately more than a short can hold: the report must show
        // 32,767, not a wrapped number.
        foreach (var (stat, value) in new[] { (PlayerStatType.PST_Kills, 3), (PlayerStatType.PST_ShotFired, 10), (PlayerStatType.PST_HitEnemy, 6), (PlayerStatType.PST_GenericScore, 500), (PlayerStatType.PST_PlayerDeath, 70_000) })
        {
            set.StatSets.Add(new IntStatType { statType = (byte)stat, value = value });
        }

        a.Send(set, true);
        var delta = new PlayerShortDataDelta();
        // The same stat appears twice in one message, so the two changes must add up: starting
        // from nothing, 1 + 1 gives the 2 kills expected below.
        delta.StatChanges.Add(new ShortStatType { statType = (byte)PlayerStatType.PST_Kills, value = 1 });
        delta.StatChanges.Add(new ShortStatType { statType = (byte)PlayerStatType.PST_Kills, value = 1 });
        delta.StatChanges.Add(new ShortStatType { statType = (byte)PlayerStatType.PST_HitIsHeadShot, value = 1 });
        b.Send(delta, true);
        // The set and the delta travel over different connections, so the request could overtake
        // the second client's stats. Waiting for two refresh notices makes sure both were handled
        // first.
        Assert.True(PumpAll(() => aSeen.Of<SceneRefreshNotice>().Count() >= 2));

        a.Send(new PostGameScoreReq(), true);
        // Three reports are due: one for each of the two clients and one for the virtual peer,
        // which relayed no stats and is reported with zeros.
        Assert.True(PumpAll(() => aSeen.Of<SceneReportPostGameStat>().Count() == 3));
        var reports = aSeen.Of<SceneReportPostGameStat>().ToDictionary(r => r.avatarID, r => r.entityReport);
        Assert.Equal([101ul, 102ul, peer.AvatarId], reports.Keys.Order());
        Assert.All(reports, r => Assert.Equal((r.Key, "mission_frostfield"), (r.Value.avatarID, r.Value.sceneName)));
        var mine = reports[101];
        Assert.Equal((3, 10, 6, 500, (short)short.MaxValue), (mine.Kills, mine.totalShotFired, mine.totalShotHit, mine.score, mine.playerDeath));
        Assert.Equal((2, 1, 0), (reports[102].Kills, reports[102].headShot, reports[102].score));
        Assert.Equal((0, 0), (reports[peer.AvatarId].Kills, reports[peer.AvatarId].totalShotFired));
        Assert.Empty(bSeen.Of<SceneReportPostGameStat>());
    }

    /// <summary>
    /// A difficulty request goes to every client as the difficulty notice, the asker's avatar on it and the
    /// difficulty its first byte; a short one, one for no difficulty and another custom id are not answered.
    /// </summary>
    [Fact]
    public void ADifficultyRequestIsRelayedToEveryClientAsTheDifficultyNotice()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        var (a, aSeen) = Attach(scene, 101);
        Assert.True(PumpAll(() => aSeen.Of<SceneSectionNotice>().Any()));
        var (_, bSeen) = Attach(scene, 102);
        Assert.True(PumpAll(() => bSeen.Of<SceneSectionNotice>().Any()));

        // The last is the one answered; the others come first, so that its answer shows they were read.
        (byte Id, byte[] Meta)[] requests = [(3, [1]), (3, [0, 4]), (3, [0, 0]), (1, [0, 2]), (3, [1, 2])];
        foreach (var (id, meta) in requests)
        {
            var request = new ClientCustomReq { customID = id };
            foreach (var b in meta)
            {
                request.meta.Add(b);
            }

            a.Send(request, true);
        }

        Assert.True(PumpAll(() => aSeen.Of<ClientCustomNotice>().Any() && bSeen.Of<ClientCustomNotice>().Any()));
        foreach (var seen in new[] { aSeen, bSeen })
        {
            // All requests went over one connection in order, so a single notice after the last
            // one was answered shows that the four before it produced none.
            var notice = seen.Of<ClientCustomNotice>().Single();
            // The request's second byte becomes the notice's only one: [1, 2] arrives as [2].
            Assert.Equal(((byte)3, 101ul, 1, (byte)2), (notice.customID, notice.avatarID, notice.meta.Count, notice.meta.GetOrDefault(0)));
        }
    }

    [Fact]
    public void TheLobbysJoinTokenAdmitsTheAvatarAndAWrongOneIsRefused()
    {
        using var scene = new SceneTestServer { RequireToken = true };
        using var lobby = new LobbyTestServer();
        scene.Start();
        lobby.Start();
        // The lobby hands out this scene server's host and port in its group info, which the
        // client then uses to open its second connection.
        lobby.UseSceneServer(scene);
        var game = Open(lobby.Host, lobby.Port, out var lobbySeen);
        game.Send(new AttachAvatarReq("", "", 10_001, new DeviceInfo()), true);
        game.Send(new SceneGroupEnterReq_V2 { gameName = NetSettings.GameName }, true);
        Assert.True(PumpAll(() => lobbySeen.Of<SceneGroupInfoNotice>().Any()));
        var group = lobbySeen.Of<SceneGroupInfoNotice>().Single().groupInfo;
        Assert.Equal((scene.Host, scene.Port), (group.host, group.port));
        // The token is looked up for one avatar within the group, so the attach request below has
        // to name the same avatar, 10,001.
        string token = ServerProxyClass.GetToken(10_001, group);
        Assert.NotEmpty(token);

        var admitted = Open(group.host, group.port, out var admittedSeen);
        admitted.Send(new AttachSceneReq(10_001, group.sceneID, "", token), true);
        var refused = Open(group.host, group.port, out var refusedSeen);
        // Avatar and scene match the admitted request and only the token differs, so the refusal
        // can come from nothing else. A token that was never issued is answered with the expired
        // code.
        refused.Send(new AttachSceneReq(10_001, group.sceneID, "", "forged"), true);
        Assert.True(PumpAll(() => admittedSeen.Of<AttachSceneResp>().Any() && refusedSeen.Of<AttachSceneResp>().Any()));
        Assert.Equal(0, admittedSeen.Of<AttachSceneResp>().Single().retCode);
        Assert.Equal((ushort)ERROR_CODE.EC_TOKEN_EXPIRE, refusedSeen.Of<AttachSceneResp>().Single().retCode);
    }

    /// <summary>
    /// Opens a session and sends the attach request with an empty token, which suits servers that
    /// do not require one. It returns without waiting for the answer, so the caller has to pump
    /// until the notice it needs has arrived.
    /// </summary>
    private (Session Session, Recorder Seen) Attach(SceneTestServer scene, ulong avatarId)
    {
        var session = Open(scene.Host, scene.Port, out var seen);
        session.Send(new AttachSceneReq(avatarId, scene.SceneId, "", ""), true);
        return (session, seen);
    }

    /// <summary>
    /// Connects a new session and registers it for pumping and closing. The recorder is added
    /// before Connect so that it misses no message.
    /// </summary>
    private Session Open(string host, ushort port, out Recorder seen)
    {
        var session = new Session("scene", clock.Read);
        session.Init(host, port, "");
        seen = new Recorder();
        session.packageCBList.Add(seen);
        session.Connect(false);
        sessions.Add(session);
        return session;
    }

    /// <summary>
    /// Pumps all open sessions in turn until the condition holds and answers whether it did. Every
    /// session is driven, not just the one being waited for, because one client's notices often
    /// depend on what another has sent.
    /// </summary>
    private bool PumpAll(Func<bool> condition) => Pump.Until(condition, () =>
    {
        foreach (var session in sessions)
        {
            session.UpdateEarly();
            session.UpdateLate();
        }
    });
}
