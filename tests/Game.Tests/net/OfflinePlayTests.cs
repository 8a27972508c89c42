/*
 * Tests offline play, where a DummyServer inside the process takes the place of the scene server.
 * Requests go in through SendToScene or SendSpawnPropToScene, and the replies wait in a queue
 * until LateUpdateCall hands them to the lobby proxy and the registry. RegistryProbe plays the
 * registry; it is set after NetHost.Create, which clears ServerProxy.Registry. Apart from the test
 * that logs in to a lobby, the hosts are made with drive: false and the tests call LateUpdateCall
 * themselves, so they can look at the state between sending and delivery.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Net;

/// <summary>Stands in for the networked-object registry: records what the offline server delivers and takes back.</summary>
internal sealed class RegistryProbe : IOfflineSceneRegistry
{
    /// <summary>
    /// The recorder keeps re-decoded copies, so a message can still be read after the server has
    /// emptied and reused its objects.
    /// </summary>
    public Recorder Received { get; } = new();

    /// <summary>
    /// Holds the very objects given back, not copies, so a test can check identity.
    /// </summary>
    public List<PropCommand> ReleasedCommands { get; } = [];

    public List<ReplicatePropCommand> ReleasedBatches { get; } = [];

    public void OnPackage(IProtoObject message) => Received.OnPackage(message);

    public void ReleaseCommand(PropCommand command) => ReleasedCommands.Add(command);

    public void ReleaseCommandBatch(ReplicatePropCommand batch) => ReleasedBatches.Add(batch);
}

[Collection(CoreStatics.Name)]
public sealed class OfflinePlayTests
{
    /// <summary>
    /// StartOfflinePlay connects at once but delivers nothing: the count stays 0 until the late
    /// update. The player has to come before the section, and the clock message closes the update.
    /// The player count of 1 shows that the lobby proxy received the player notice as well as the
    /// registry.
    /// </summary>
    [Fact]
    public void OfflinePlayDeliversThePlayerThenTheSectionThenTheClockInTheNextLateUpdate()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        var proxy = host.Proxy;

        proxy.StartOfflinePlay("a_readyRoom", 1);
        Assert.NotNull(proxy.dummyServer);
        Assert.True(proxy.ConnectedToScene());
        Assert.Equal(DummyServer.OfflineAvatarId, Facade.avatarInfo!.avatarID);
        Assert.Equal(0, registry.Received.Count);

        proxy.LateUpdateCall();
        Assert.Equal([AddEntityNotice.protoID, SceneSectionNotice.protoID, SceneClientGameTargetTime.protoID], registry.Received.Numbers);
        var player = registry.Received.Of<AddEntityNotice>().Single().syncs[0].state;
        Assert.Equal((1111ul, 999ul, "Player"), (player.eid, player.avatarID, player.avatarName));
        var section = registry.Received.Of<SceneSectionNotice>().Single().section;
        Assert.Equal(("a_readyRoom", 0, 0.0, 0.0, 0.0), (section.sceneAssetName, section.sceneToken, section.sceneStartTime, section.sceneEndTime, section.serverTime));
        Assert.Equal(1, host.Lobby.playerCount);
    }

    [Fact]
    public void OfflinePlayClosesBothSessionsAndIsRefusedWhileLoggedIn()
    {
        // Declared before the host, so it is disposed after it and the server outlives the
        // client's connection.
        using var lobby = new TestServers.LobbyTestServer();
        lobby.Start();
        lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        // A driven host, because PumpUntil only runs frames and the drive component is what pumps
        // the proxy in them.
        using var host = NetHost.Create();
        var proxy = LobbyProxyTests.Connected(host, lobby);
        proxy.Login("acct-1", "pw");
        Assert.True(host.PumpUntil(() => proxy.authed));

        // Refused while the lobby login stands: no offline server is made.
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        Assert.Null(host.Proxy.dummyServer);

        proxy.GameSession!.Close(false);
        // Closing the session does not clear the login by itself at this point; the test pumps
        // until the proxy has noticed, and only then can offline play start.
        Assert.True(host.PumpUntil(() => !proxy.authed));
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        Assert.NotNull(host.Proxy.dummyServer);
        Assert.Equal(SessionStatus.SS_CLOSED, proxy.GameSession.state);
    }

    [Fact]
    public void AHandlerTableFilledBeforeOfflinePlayIsKeptAndBothReceiversAreAdded()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        // Fills the lobby's handler table early. Starting offline play must accept the filled
        // table and still add both receivers, the lobby first and the registry second.
        host.Lobby.InitImp();

        host.Proxy.StartOfflinePlay("mission_01", 2);
        Assert.Equal<IReceivePackage>([host.Lobby, registry], host.Proxy.dummyServer!.packageCBList);
        host.Proxy.LateUpdateCall();
        Assert.Equal(1, host.Lobby.playerCount);
    }

    [Fact]
    public void ASceneChangeWhileThePlayerExistsAnswersWithItsSection()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        var sections = new List<string>();
        host.Lobby.OnSceneSectionChange += s => sections.Add(s.sceneAssetName);
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        host.Proxy.LateUpdateCall();

        // The probe only records and never sets the shell id, so the test sets it by hand to make
        // the local player exist before the scene change is asked for.
        Facade.myShell = 1111;
        host.Proxy.SendToScene(new ChangeSceneReq("mission_01", 1), true);
        host.Proxy.LateUpdateCall();
        // The first name comes from the start of offline play, the second from the scene change.
        Assert.Equal(["a_readyRoom", "mission_01"], sections);
        Assert.Equal("mission_01", host.Proxy.dummyServer!.CurrentScene);
    }

    /// <summary>
    /// Offline play is not started here; the sends alone are enough to get replies. The server
    /// hands out the prop ids itself: the two spawns get 1 and 2 although the same request object
    /// is sent twice, and the scene prop gets 3 from the same counter.
    /// </summary>
    [Fact]
    public void SpawnedPropsGetIdsFromOneOwnedByTheOfflineAvatarWithTheRequestedPose()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        // The parent prop id is wider than 32 bits on purpose: 0x1_0000_0005 must come back as its
        // low 32 bits, 5.
        var request = new SpawnProp { resourceId = 77, propType = 2, parent_propId = 0x1_0000_0005, parent_eId = 1111, spawner_instId = 3, spawnParamType = 1 };
        request.Pos.x = 1.5;
        request.Rot = new EQuaternion(0, 0, 0, 1);
        request.spawnParam.Add(9);

        host.Proxy.SendSpawnPropToScene(request);
        host.Proxy.SendSpawnPropToScene(request);
        var scene = new SpawnSceneProp { GUID = "0123abcd-0000-0000-0000-000000000000", propType = 3 };
        host.Proxy.SendToScene(scene, true);
        // Cut in the same way: 0x2_0000_0002 removes prop 2.
        host.Proxy.SendToScene(new DeSpawnProp(0x2_0000_0002, 0), true);
        host.Proxy.LateUpdateCall();

        var spawns = registry.Received.Of<AddPropNotice>().Select(n => n.syncs[0]).ToArray();
        Assert.Equal([1u, 2u], spawns.Select(s => s.info.propId));
        Assert.All(spawns, s =>
        {
            Assert.Equal(999ul, s.state.updater_avatarID);
            // The scale of 1 is not in the request, so it is the server's default, and a normal
            // spawn is not marked as a scene prop.
            Assert.Equal((77u, (sbyte)2, 5u, 1111ul, 3, 1.0f, (sbyte)0), (s.info.resourceId, s.info.propType, s.info.parent_propId, s.info.parent_eId, s.info.spawner_instId, s.info.scale, s.info.isSceneProp));
            Assert.Equal([(byte)9], s.info.spawnParam.AsSpan().ToArray());
            Assert.Equal(1.5, s.pose.otherPose[0].position.x);
            Assert.Equal(s.info.propId, s.pose.propID);
        });
        var placed = registry.Received.Of<AddScenePropNotice>().Single();
        // The scene prop is marked as one and gets the offline player's entity 1111 as its parent,
        // although the request names no parent. Its GUID travels in a separate list at the same
        // index as its sync.
        Assert.Equal((3u, (sbyte)1, 1111ul, scene.GUID), (placed.syncs[0].info.propId, placed.syncs[0].info.isSceneProp, placed.syncs[0].info.parent_eId, placed.GUIDs[0].guid));

        // Every motion state names its prop: one with prop id 0 is refused ("Animation rep skipped how?").
        Assert.Equal([1u, 2u, 3u], spawns.Append(placed.syncs[0]).Select(s => s.anim.propId));
        Assert.Equal(2u, registry.Received.Of<RemovePropNotice>().Single().propID);
    }

    /// <summary>
    /// Commands 11 and 13 are remote-only, so they are given back while sending and never echoed.
    /// Commands 10 and 12 must stay alive until the late update has delivered the echo; only then
    /// do they and both batches go back, which makes four commands in all.
    /// </summary>
    [Fact]
    public void ACommandBatchIsEchoedWithoutItsRemoteOnlyCommandsAndGivenBackAfterTheEcho()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        var batch = new ReplicatePropCommand { propID = 5 };
        var remoteOnly = new PropCommand { command = 11, remoteOnly = 1 };
        batch.commands.Add(new PropCommand { command = 10 });
        batch.commands.Add(remoteOnly);
        batch.commands.Add(new PropCommand { command = 12 });
        var allRemote = new ReplicatePropCommand { propID = 6 };
        allRemote.commands.Add(new PropCommand { command = 13, remoteOnly = 1 });

        // The answer is false offline even though the batch is taken and its echo follows.
        Assert.False(host.Proxy.SendToScene(batch, true));
        Assert.False(host.Proxy.SendToScene(allRemote, true));
        Assert.Equal(2, registry.ReleasedCommands.Count);
        Assert.Same(remoteOnly, registry.ReleasedCommands[0]);
        Assert.Empty(registry.ReleasedBatches);

        host.Proxy.LateUpdateCall();
        var refresh = registry.Received.Of<SceneRefreshNotice>().Select(r => (r.propStates[0].propId, r.propStates[0].updater_avatarID));
        // Both batches bring a refresh that names the offline avatar as updater, also the one with
        // nothing left to echo.
        Assert.Equal([(5u, 999ul), (6u, 999ul)], refresh);
        // Single holds because the batch of only remote commands makes no echo.
        var echo = registry.Received.Of<SyncCommands>().Single().commands[0];
        Assert.Equal(5u, echo.propId);
        Assert.Equal([(ushort)10, 12], echo.commands.AsSpan().ToArray().Select(c => c.command));
        Assert.Equal([batch, allRemote], registry.ReleasedBatches);
        Assert.Equal(4, registry.ReleasedCommands.Count);
        // Giving the batch back empties it, which is why the echo is read from the recorder's
        // copy.
        Assert.Equal(0, batch.commands.Count);
    }

    /// <summary>
    /// The score goes from 10 to 15 as 5 is added, with the shots counted apart as 3, and the set
    /// then replaces 15 with 40.
    /// </summary>
    [Fact]
    public void StatChangesAddUpAndSetsReplaceTheTotal()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        var delta = new PlayerShortDataDelta { eId = 1111 };
        delta.StatChanges.Add(new ShortStatType(10, (byte)PlayerStatType.PST_GenericScore));
        delta.StatChanges.Add(new ShortStatType(3, (byte)PlayerStatType.PST_ShotFired));
        delta.StatChanges.Add(new ShortStatType(5, (byte)PlayerStatType.PST_GenericScore));
        var set = new PlayerIntDataSet { eId = 1111 };
        set.StatSets.Add(new IntStatType(40, (byte)PlayerStatType.PST_GenericScore));

        host.Proxy.SendToScene(delta, true);
        host.Proxy.SendToScene(set, true);
        // An empty change and a motion state still bring a refresh each, without values; these are
        // the two empty entries at the end. The pulse brings none.
        host.Proxy.SendToScene(new PlayerShortDataDelta(), true);
        host.Proxy.SendToScene(new MotionState(), true);
        host.Proxy.SendToScene(new SceneClientPulse(), true);
        host.Proxy.LateUpdateCall();

        var totals = registry.Received.Of<SceneRefreshNotice>()
            .Select(r => r.entityIntValues.AsSpan().ToArray().Select(v => v.StatSets[0].value).ToArray()).ToArray();
        // Each change is added to its stat and echoed as the stat's new value, the shots as well as the score.
        Assert.Equal([[10, 3, 15], [40], [], []], totals);
    }

    [Fact]
    public void ADataVariableSetIsNotSentBackToItsSenderTheOnlyClientOffline()
    {
        using var host = NetHost.Create(drive: false);
        var (registry, before) = PlayingOffline(host);

        var values = new PropIntDatas_Set { propId = 3 };
        values.Stats[0].componentId = 1;
        values.Stats[0].Stats[0].value = 7;
        host.Proxy.SendToScene(values, true);
        // Neither the set nor the pulse may add a message: the one clock expected is the one that
        // ends the late update.
        host.Proxy.SendToScene(new SceneClientPulse(), true);
        host.Proxy.LateUpdateCall();

        Assert.Equal([SceneClientGameTargetTime.protoID], registry.Received.Numbers.Skip(before));
    }

    [Fact]
    public void ThePlayersStateAndStatValuesAreRelayedBackAndKeptForTheNextAttach()
    {
        using var host = NetHost.Create(drive: false);
        var (registry, before) = PlayingOffline(host);

        // Comes back as one refresh with two parts: the entity state carries the scene token 3,
        // and the game state travels as a stat value.
        host.Proxy.SendToScene(new UpdatePlayer { eId = 1111, sceneToken = 3, gameState = (short)GameState.PreLoadNextScene }, true);
        var set = new PlayerIntDataSet { eId = 1111 };
        set.StatSets.Add(new IntStatType(1, (byte)PlayerStatType.PST_DoneScenePreLoad));
        // PST_MaxLength lies past the last stat the table holds, so this value is left out of the
        // refresh while the valid one beside it is relayed.
        set.StatSets.Add(new IntStatType(7, (byte)PlayerStatType.PST_MaxLength));
        host.Proxy.SendToScene(set, true);
        var delta = new PlayerShortDataDelta { eId = 1111 };
        delta.StatChanges.Add(new ShortStatType(2, (byte)PlayerStatType.PST_ShotFired));
        host.Proxy.SendToScene(delta, true);
        host.Proxy.LateUpdateCall();

        var refreshes = registry.Received.Messages.Skip(before).OfType<SceneRefreshNotice>().ToArray();
        Assert.Equal(3, refreshes.Length);
        var state = Assert.Single(refreshes[0].entityStates.AsSpan().ToArray());
        Assert.Equal((1111ul, 999ul, 3), (state.eid, state.avatarID, state.activeSceneToken));
        Assert.Equal([(1111ul, (byte)PlayerStatType.PST_GameState, (int)GameState.PreLoadNextScene)], Stats(refreshes[0]));
        // A stat type past the table is not kept; a change of any counter is added up and relayed as its value.
        Assert.Equal([(1111ul, (byte)PlayerStatType.PST_DoneScenePreLoad, 1)], Stats(refreshes[1]));
        Assert.Equal([(1111ul, (byte)PlayerStatType.PST_ShotFired, 2)], Stats(refreshes[2]));

        // A scene server keeps what it relayed: a new attach announces the player as it now stands.
        host.Proxy.SendToScene(new AttachSceneReq(0, 0, "", ""), true);
        host.Proxy.LateUpdateCall();
        var sync = registry.Received.Of<AddEntityNotice>().Last().syncs[0];
        // The token, the game state and the preload flag come from the earlier messages, not from
        // the attach request, which carries none of them.
        Assert.Equal(3, sync.state.activeSceneToken);
        Assert.Equal((int)GameState.PreLoadNextScene, sync.data[(int)PlayerStatType.PST_GameState]);
        Assert.Equal(1, sync.data[(int)PlayerStatType.PST_DoneScenePreLoad]);

        static (ulong, byte, int)[] Stats(SceneRefreshNotice notice) =>
            notice.entityIntValues.AsSpan().ToArray().SelectMany(v => v.StatSets.AsSpan().ToArray().Select(s => (v.eId, s.statType, s.value))).ToArray();
    }

    [Fact]
    public void MoreRepliesThanTheRingHoldsAreDeliveredInOrderWithoutBlocking()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        // Delivers the replies to the start first, so that the pending count below is made up of
        // the spawns alone.
        host.Proxy.LateUpdateCall();
        for (int i = 0; i < 2000; i++)
        {
            // Nothing reads the replies during this loop, so a queue that waited for room would
            // hang the test here.
            host.Proxy.SendToScene(new SpawnSceneProp { GUID = "guid-" + i }, true);
        }

        Assert.Equal(2000, host.Proxy.dummyServer!.PendingReplies);
        int before = registry.Received.Count;
        host.Proxy.LateUpdateCall();
        var guids = registry.Received.Messages.Skip(before).OfType<AddScenePropNotice>().Select(n => n.GUIDs[0].guid).ToArray();
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => "guid-" + i), guids);
        Assert.IsType<SceneClientGameTargetTime>(registry.Received.Messages[^1]);
        Assert.Equal(0, host.Proxy.dummyServer.PendingReplies);
    }

    /// <summary>
    /// The first update has both removals and its clock queued and stops at the failing removal.
    /// The second update adds its own clock, so it delivers the second removal and then two clocks.
    /// The failed reply is not delivered again.
    /// </summary>
    [Fact]
    public void AFailingReceiverEndsTheUpdateAndTheRepliesBehindWaitForTheNext()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        host.Proxy.LateUpdateCall();
        bool fail = true;
        registry.Received.OnMessage = m =>
        {
            // Fails once, on the first removal only; otherwise the second update would stop as
            // well.
            if (fail && m is RemovePropNotice)
            {
                fail = false;
                throw new InvalidOperationException("registry failed");
            }
        };
        host.Proxy.SendToScene(new DeSpawnProp(1, 0), true);
        host.Proxy.SendToScene(new DeSpawnProp(2, 0), true);
        int before = registry.Received.Count;
        using var log = Log.Capture();

        host.Proxy.LateUpdateCall();
        // The recorder notes a message before it calls OnMessage, so the failing one counts as
        // received. The exception does not leave LateUpdateCall; it ends up in the log.
        Assert.Equal(1, registry.Received.Count - before);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("registry failed", StringComparison.Ordinal));

        host.Proxy.LateUpdateCall();
        var after = registry.Received.Messages.Skip(before + 1).Select(m => m.ProtoID).ToArray();
        Assert.Equal([RemovePropNotice.protoID, SceneClientGameTargetTime.protoID, SceneClientGameTargetTime.protoID], after);
    }

    [Fact]
    public void ASpawnOfAnUnknownResourceIsLoggedAndStillSent()
    {
        using var host = NetHost.Create(drive: false);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        var table = new SceneObject("table").AddComponent<AssetReferences>();
        // The table knows resource 12 only, so the spawn of 77 is the one that gets a log line.
        // The check does not hold the spawn back: both notices are delivered.
        table.PropLookupDict[12] = new AssetReferenceResConfig();
        AssetTheme.globalAssetRefs.Add(table);
        using var log = Log.Capture();

        host.Proxy.SendSpawnPropToScene(new SpawnProp { resourceId = 77 });
        host.Proxy.SendSpawnPropToScene(new SpawnProp { resourceId = 12 });
        host.Proxy.LateUpdateCall();
        Assert.Equal(["resid 77 no longer exist"], log.Messages.Where(m => m.StartsWith("resid", StringComparison.Ordinal)));
        Assert.Equal(2, registry.Received.Of<AddPropNotice>().Count());
    }

    /// <summary>
    /// Sends through GameRunTime.SceneServer instead of the proxy, so the same object has to be
    /// behind both, and the reply still waits for the proxy's late update.
    /// </summary>
    [Fact]
    public void TheServerProxyIsTheRunTimesRoadToTheSceneServer()
    {
        using var host = NetHost.Create(drive: false);
        Assert.Same(host.Proxy, GameRunTime.SceneServer);
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        Assert.False(GameRunTime.SceneServer!.SendToScene(new DeSpawnProp(4, 0), true));
        host.Proxy.LateUpdateCall();
        Assert.Equal(4u, registry.Received.Of<RemovePropNotice>().Single().propID);
    }

    /// <summary>Offline play in the waiting room past its first late update; answers the probe and how much it had received by then.</summary>
    private static (RegistryProbe Registry, int Before) PlayingOffline(NetHost host)
    {
        var registry = new RegistryProbe();
        ServerProxy.Registry = registry;
        host.Proxy.StartOfflinePlay("a_readyRoom", 1);
        host.Proxy.LateUpdateCall();
        // The count lets a test skip the player, section and clock of the start and look only at
        // what its own requests brought.
        return (registry, registry.Received.Count);
    }
}
