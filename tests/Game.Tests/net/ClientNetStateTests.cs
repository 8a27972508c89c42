/*
 * Drives the client's net state through login, match search, play and teardown against a lobby
 * test server and, unless a test passes withScene: false, a scene test server. Each test builds
 * its own LobbyRoad, brings the client to the state it needs, triggers one event from the client
 * or a server, then waits with PumpUntil, since messages and state changes only come through while
 * the road is pumped. Results are read from three places that need not change at the same moment:
 * the current state in road.Matching, the history in road.Reports, and the message logs of the
 * servers. That is why many checks wait for a condition first and assert exact values afterwards.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using static Quillfrost.Net.BaseNetState;

namespace Quillfrost.Tests.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. FrameReceiveTests names
/// the same collection, so the two never run side by side.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ClientNetStateTests
{
    /// <summary>
    /// Checks message order, message content and reported states in one run, because each stage
    /// starts from what the stage before it left behind.
    /// </summary>
    [Fact]
    public void TheWholeRoadFromConnectToTheGamesEndIsReportedToTheLobby()
    {
        using var road = LobbyRoad.Create();
        var lobby = road.Lobby;
        var scene = road.Scene!;
        // Subscribed before the login, so an opening of the waiting room at the wrong time would
        // also be counted and break the expected total of 1.
        int readyRooms = 0;
        road.State.OnStartReadyRoom += () => readyRooms++;

        // Connect, register, log in (a guest account on first use), create and attach the avatar.
        road.LoginUntilReady();
        Assert.Equal(LoginState.Loggedin, road.State.CurrentLoginState);
        var numbers = lobby.Log.Received.Select(m => m.Number).ToList();
        // IndexOf gives the first occurrence, so repeated requests do not disturb the order
        // checks. A number missing on the right-hand side gives -1 and fails its comparison.
        int Index(ushort number) => numbers.IndexOf(number);
        Assert.True(Index(ClientRegisterDevice.protoID) < Index(ClientAuthReq.protoID));
        Assert.True(Index(ClientAuthReq.protoID) < Index(ClientAuthReqGuest.protoID));
        Assert.True(Index(ClientAuthReqGuest.protoID) < Index(CreateAvatarReq.protoID));
        Assert.True(Index(CreateAvatarReq.protoID) < Index(AttachAvatarReq.protoID));
        Assert.True(Index(AttachAvatarReq.protoID) < Index(RequestPingServers.protoID));
        // The group query and group creation are compared only with each other; their place
        // relative to the avatar and ping messages is left open.
        Assert.True(Index(SceneGroupGetReq.protoID) < Index(SceneGroupCreateReq.protoID));

        // Each avatar attach carries the twenty device keys in order, and the account and device fields empty. (A
        // guest account's first avatar does not log the proxy in, so the client logs in once more and attaches again.)
        foreach (var attach in lobby.Log.ReceivedOf<AttachAvatarReq>())
        {
            Assert.Equal(LobbyRoad.MakeDeviceInfo().Keys, attach.di.Keys);
            Assert.Equal(("", ""), (attach.accountName, attach.deviceID));
            Assert.Equal(road.State.selectedAvatar, attach.avatarID);
        }

        // Each attach answer asks for the ping servers; the request after the last one may still be on its way.
        Assert.True(
            road.PumpUntil(() => lobby.Log.CountReceived(AttachAvatarReq.protoID) == lobby.Log.CountReceived(RequestPingServers.protoID)),
            "an avatar attach was not followed by a ping-server request");

        // Look for a match: the group waits on the scene server, the attach joins it and the waiting room opens.
        road.LookForMatch();
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
        Assert.Equal(1, readyRooms);
        // Single also proves that exactly one attach reached the scene server, as it throws on
        // none or several.
        var sceneAttach = scene.Log.ReceivedOf<AttachSceneReq>().Single();
        Assert.Equal((road.State.avatarInfo!.avatarID, "Player"), (sceneAttach.avatarID, sceneAttach.overridePlayerName));
        // The token is computed again from the avatar id that was sent and the group the client
        // holds, so an attach built from another group would not match.
        Assert.Equal(ServerProxyClass.GetToken(sceneAttach.avatarID, road.State.joinerGroupInfo), sceneAttach.token);

        // The first mission section starts the game; the lobby's end of the game returns the client to idle.
        scene.ChangeScene("mission_01");
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_Playing));
        lobby.SetGroupState(road.LobbyConnection, SCENE_STATE.SCENE_STATE_END);
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_None));
        Assert.True(road.PumpUntil(() => scene.Attached.Count == 0), "the scene connection stayed open");

        // A seventh report, ready for the next match, may already have arrived. Hence the wait is
        // for at least six and only the first six are compared, in order.
        Assert.True(road.PumpUntil(() => road.Reports.Count >= 6));
        Assert.Equal(
            [
                DeviceMatchingState.DMS_ReadyToLookForMatch,
                DeviceMatchingState.DMS_LookingForMatch,
                DeviceMatchingState.DMS_ConnectingToScene,
                DeviceMatchingState.DMS_WaitingToStart,
                DeviceMatchingState.DMS_Playing,
                DeviceMatchingState.DMS_None,
            ],
            road.Reports.Take(6));

        // Once the group is idle again the client becomes ready for the next match.
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_ReadyToLookForMatch));
        // Checked at the very end so that handler errors from every stage above are covered.
        Assert.Empty(lobby.HandlerErrors);
        Assert.Empty(scene.HandlerErrors);
    }

    /// <summary>
    /// Both logins go through the same road, so the lobby still knows the account that the first
    /// one made.
    /// </summary>
    [Fact]
    public void TheSecondRunLogsInToTheExistingAccountWithoutAGuestRequest()
    {
        using var road = LobbyRoad.Create(withScene: false);
        road.LoginUntilReady();
        road.State.Logout();
        Assert.Equal(LoginState.LoggedOut, road.State.CurrentLoginState);

        road.LoginUntilReady();
        // These totals span both logins. One guest request and one avatar creation were needed by
        // the first login, so the second sent neither and only attached the avatar it found.
        Assert.Equal(1, road.Lobby.Log.CountReceived(ClientAuthReqGuest.protoID));
        Assert.Equal(1, road.Lobby.Log.CountReceived(CreateAvatarReq.protoID));
        Assert.Equal(2, road.Lobby.Log.CountReceived(AttachAvatarReq.protoID));
    }

    /// <summary>
    /// Both refusal codes must lead to exactly one cancel request. They differ only in the log: 105
    /// adds the line about a scene that is already started, 1 does not.
    /// </summary>
    [Theory]
    [InlineData((ushort)105)]
    [InlineData((ushort)1)]
    public void ARefusedSceneAttachCancelsTheMatchAtTheLobby(ushort code)
    {
        using var road = LobbyRoad.Create();
        // Set before the login, so the refusal is in place by the time the match search leads to a
        // scene attach.
        road.Scene!.AttachResultCode = code;
        road.LoginUntilReady();

        road.LookForMatch();
        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(SceneGroupCancelReq.protoID) == 1));
        // Either state is accepted, because the client may already have gone on from idle to ready
        // when the pump looks.
        Assert.True(road.PumpUntil(() => road.Matching is DeviceMatchingState.DMS_None or DeviceMatchingState.DMS_ReadyToLookForMatch));
        Assert.Equal(1, road.Logger.Count("CancelMatchSearch called"));
        Assert.Equal(code == 105 ? 1 : 0, road.Logger.Count("T_CancelMatch because scene is already started"));
        Assert.True(road.PumpUntil(() => road.Scene.OpenConnections.Count == 0));
        // The report leaves right behind the cancel request: the lobby may not have read it yet.
        Assert.True(road.PumpUntil(() => road.Reports.Contains(DeviceMatchingState.DMS_CancellingMatch)), "the cancel was not reported");
        // The condition never holds, so this simply keeps pumping for the given span. A second
        // cancel request would have time to arrive before the count is checked again.
        road.Host.PumpUntil(() => false, 0.2);
        Assert.Equal(1, road.Lobby.Log.CountReceived(SceneGroupCancelReq.protoID));
    }

    /// <summary>
    /// The lobby reports an idle group while the client sits in the waiting room, so the cancel
    /// starts from a notice and not from the scene server.
    /// </summary>
    [Fact]
    public void AnIdleGroupWhileWaitingToStartCancelsAndTheLateAnswerIsIgnored()
    {
        using var road = LobbyRoad.Create();
        road.LoginUntilReady();
        road.LookForMatch();
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
        // Capturing starts only here, so errors logged during login or match search cannot affect
        // the check below.
        using var capture = Log.Capture();

        road.Lobby.SetGroupState(road.LobbyConnection, SCENE_STATE.SCENE_STATE_NONE);
        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(SceneGroupCancelReq.protoID) == 1));
        // The answer must have been sent, and then pumped for a while, before the log is examined.
        // Otherwise the check for refused triggers could pass before the client had seen the late
        // answer.
        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountSent(SceneGroupCancelResp.protoID) == 1));
        Assert.True(road.PumpUntil(() => road.Reports.Contains(DeviceMatchingState.DMS_None)));
        road.Host.PumpUntil(() => false, 0.3);

        // The scene connection closed as the machine left the waiting room, so the cancel completed on its own and
        // the lobby's answer came late: ignored, never an error; the client becomes ready for the next match.
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("not permitted", StringComparison.Ordinal));
        Assert.True(road.PumpUntil(() => road.Scene!.OpenConnections.Count == 0));
        Assert.True(road.PumpUntil(() => road.State.ReadyToLookForMatch()));
    }

    [Fact]
    public void ALostSceneWhilePlayingEndsTheGame()
    {
        using var road = LobbyRoad.Create();
        road.LoginUntilReady();
        road.LookForMatch();
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
        road.Scene!.ChangeScene("mission_01");
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_Playing));
        // Subscribed once the game is running, so the count covers only the loss caused below.
        int lost = 0;
        road.State.OnDisconnectFromSceneCB += () => lost++;

        // Cuts the connection from the server side without any lobby notice, so the client must
        // end the game from the disconnect alone. The login is checked afterwards because the
        // lobby connection is a separate one and has to survive.
        road.Scene.Attached[0].AbortiveClose();

        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_None));
        Assert.Equal(1, lost);
        Assert.Equal(LoginState.Loggedin, road.State.CurrentLoginState);
    }

    [Fact]
    public void ALostLobbyLogsOutClearsTheRecordsAndDropsTheScene()
    {
        using var road = LobbyRoad.Create();
        road.LoginUntilReady();
        road.LookForMatch();
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
        int lost = 0;
        road.State.OnDisconnectFromGameServerCB += () => lost++;
        // The reference is kept so the test can show that the record is cleared in place: after
        // the loss it is the same object with avatar id 0, and code holding it sees the change.
        var avatar = road.State.avatarInfo;

        road.LobbyConnection.AbortiveClose();

        Assert.True(road.PumpUntil(() => road.State.CurrentLoginState == LoginState.LoggedOut));
        Assert.Equal(1, lost);
        Assert.Same(avatar, road.State.avatarInfo);
        Assert.Equal(0ul, road.State.avatarInfo!.avatarID);
        Assert.True(road.PumpUntil(() => road.Scene!.OpenConnections.Count == 0));
        // Both states count as success, since the test does not fix how far the cancel has got
        // once the lobby is gone.
        Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_CancellingMatch || road.Matching == DeviceMatchingState.DMS_None));
    }

    /// <summary>
    /// An empty custom name leaves the avatar name from baseInfo, \"Mine\"; a non-empty one,
    /// \"Ann\", replaces it.
    /// </summary>
    [Theory]
    [InlineData("", "Mine")]
    [InlineData("Ann", "Ann")]
    public void AnAvatarAnswerFillsTheSameRecordsEachTimeAndAskForThePingServers(string customName, string expectedName)
    {
        using var road = LobbyRoad.Create(withScene: false);
        road.LoginUntilReady();
        // Both references are taken before the second answer, so the checks below can tell
        // refilled records from newly created ones.
        var avatar = road.State.avatarInfo!;
        var equipment = road.State.avatarEquipmentInfo!;
        // The login has already caused ping requests, so the final check looks for one more than
        // this count.
        int pingRequests = road.Lobby.Log.CountReceived(RequestPingServers.protoID);
        var answer = new AttachAvatarResp { customPlayerName = customName };
        answer.baseInfo.avatarID = 77;
        answer.baseInfo.avatarName = "Mine";
        answer.equipedItemInfo.Add(new AvatarEquipmentInfo { equipedSlot = 1, itemResourceID = 5 });

        // The answer is handed straight to the handler and not sent by the lobby, so its effects
        // on the records can be asserted without pumping. Only the ping request has to travel.
        road.State.OnAttachAvatar(answer);

        Assert.Same(avatar, road.State.avatarInfo);
        Assert.Same(equipment, road.State.avatarEquipmentInfo);
        Assert.Equal((77ul, expectedName), (avatar.avatarID, avatar.avatarName));
        // Read through the old reference: the item with resource id 5 must show up in the list
        // that callers already hold.
        Assert.Equal(5u, equipment[0].itemResourceID);
        Assert.Equal(LoginState.Loggedin, road.State.CurrentLoginState);
        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(RequestPingServers.protoID) == pingRequests + 1));
    }

    [Fact]
    public void ARefusedAvatarAttachLeavesTheLoginGoingOn()
    {
        using var road = LobbyRoad.Create(withScene: false);
        road.Lobby.AttachAvatarResult = 3;
        // Login is called directly because with every attach refused the client never becomes
        // ready, which is what LoginUntilReady waits for.
        road.State.Login(road.Lobby.Host);
        // Three authentication requests show that the client keeps trying after a refusal instead
        // of giving up or counting as logged in.
        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(ClientAuthReq.protoID) >= 3));
        Assert.Equal(LoginState.Logging, road.State.CurrentLoginState);
        Assert.Null(road.State.avatarInfo);
    }

    /// <summary>
    /// Each case pairs the scene state in the group notice with the matching state the client is in
    /// when it arrives.
    /// </summary>
    public enum GroupCase
    {
        NoGroupIdle,
        ActiveWhileReady,
        ActiveWhileLooking,
        IdleAfterActiveWhileWaiting,
        IdleAfterActiveWhileReady,
    }

    [Theory]
    [InlineData(GroupCase.NoGroupIdle)]
    [InlineData(GroupCase.ActiveWhileReady)]
    [InlineData(GroupCase.ActiveWhileLooking)]
    [InlineData(GroupCase.IdleAfterActiveWhileWaiting)]
    [InlineData(GroupCase.IdleAfterActiveWhileReady)]
    public void GroupNoticesMoveTheMatchingMachineByTheirSceneState(GroupCase groupCase)
    {
        using var road = LobbyRoad.Create();
        // Switched off for one case only. There the client has to stay in the looking state until
        // the test itself sends the active notice.
        road.Lobby.AnswerMatchAtOnce = groupCase != GroupCase.ActiveWhileLooking;
        road.LoginUntilReady();
        var connection = road.LobbyConnection;
        // Login has created a group already, so the case without a group expects this count plus
        // one.
        int creates = road.Lobby.Log.CountReceived(SceneGroupCreateReq.protoID);
        var group = LobbyTestServer.GroupOf(connection)!;

        switch (groupCase)
        {
            case GroupCase.NoGroupIdle:
                // Held back, the new group cannot arrive before the checks below and make the client ready again.
                road.Lobby.AnswerGroupCreate = false;
                // A default group info stands for having no group. The client must ask for a new
                // one.
                LobbyTestServer.SendGroupNotice(connection, new SceneGroupInfo());
                Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(SceneGroupCreateReq.protoID) == creates + 1));
                // The machine still says ready while ReadyToLookForMatch says no, so the method
                // depends on more than the machine's state, here on having a usable group.
                Assert.Equal(DeviceMatchingState.DMS_ReadyToLookForMatch, road.Matching);
                Assert.False(road.State.ReadyToLookForMatch());
                break;
            case GroupCase.ActiveWhileReady:
                int sent = road.Lobby.Log.Count(m => m.Direction == TestServers.MessageDirection.In && m.Number != SceneGroupGetReq.protoID);
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_ACTIVE);
                // The matching state is expected not to move, so the stored group info is the sign
                // that the notice was handled.
                Assert.True(road.PumpUntil(() => road.State.joinerGroupInfo!.sceneState == (ushort)SCENE_STATE.SCENE_STATE_ACTIVE));
                // Gives a mistaken scene attach time to reach the server before its absence is
                // checked.
                road.Host.PumpUntil(() => false, 0.1);
                Assert.Equal(DeviceMatchingState.DMS_ReadyToLookForMatch, road.Matching);
                Assert.Equal(0, road.Scene!.Log.CountReceived(AttachSceneReq.protoID));
                break;
            case GroupCase.ActiveWhileLooking:
                road.LookForMatch();
                Assert.Equal(DeviceMatchingState.DMS_LookingForMatch, road.Matching);
                Assert.False(road.State.ReadyToLookForMatch());
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_ACTIVE);
                // The active notice alone must carry the client through the scene attach into the
                // waiting room, as the lobby's own match answer is held back.
                Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
                Assert.Equal(1, road.Scene!.Log.CountReceived(AttachSceneReq.protoID));
                break;
            case GroupCase.IdleAfterActiveWhileWaiting:
                road.LookForMatch();
                Assert.True(road.PumpUntil(() => road.Matching == DeviceMatchingState.DMS_WaitingToStart));
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_ACTIVE);
                // The active state must have been seen before the idle one is sent, so that the
                // client really goes from active to idle.
                Assert.True(road.PumpUntil(() => road.State.joinerGroupInfo!.sceneState == (ushort)SCENE_STATE.SCENE_STATE_ACTIVE));
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_NONE);
                Assert.True(road.PumpUntil(() => road.Reports.Contains(DeviceMatchingState.DMS_CancellingMatch)));
                Assert.True(road.PumpUntil(() => road.Scene!.OpenConnections.Count == 0));
                break;
            case GroupCase.IdleAfterActiveWhileReady:
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_ACTIVE);
                Assert.True(road.PumpUntil(() => road.State.joinerGroupInfo!.sceneState == (ushort)SCENE_STATE.SCENE_STATE_ACTIVE));
                road.Lobby.SetGroupState(connection, SCENE_STATE.SCENE_STATE_NONE);
                Assert.True(road.PumpUntil(() => road.State.joinerGroupInfo!.sceneState == (ushort)SCENE_STATE.SCENE_STATE_NONE));
                Assert.Equal(DeviceMatchingState.DMS_ReadyToLookForMatch, road.Matching);
                // The same change from active to idle cancels in the waiting room but not here,
                // because a ready client has no match to give up.
                Assert.DoesNotContain(DeviceMatchingState.DMS_CancellingMatch, road.Reports);
                break;
        }

        Assert.NotNull(group);
    }

    [Fact]
    public void LogLinesCarryTheAvatarIdOrZeroBeforeTheFirstAttach()
    {
        using var road = LobbyRoad.Create(withScene: false);
        // Login is used here because the first log line has to go out after the connection is up
        // but before an avatar is attached.
        road.State.Login(road.Lobby.Host);
        Assert.True(road.PumpUntil(() => road.State.ConnectedToGame));

        road.State.SendLogToGameServer("early", "here", "Error");
        Assert.True(road.PumpUntil(() => road.State.ReadyToLookForMatch() && road.State.IsLoggedIn()));
        // Overwriting the local record changes the next line to 42, which shows that the id is
        // read at the time of sending. The purchase-link line carries no avatar id.
        road.State.avatarInfo!.avatarID = 42;
        road.State.SendLogToGameServer("m", "s", "Error");
        road.State.DLCPurchaseLinkClickLog("https://shop", "m1");

        Assert.True(road.PumpUntil(() => road.Lobby.Log.CountReceived(ClientLogToServer.protoID) == 3));
        Assert.Equal(
            ["cl - Error avatarid 0 - early - here", "cl - Error avatarid 42 - m - s", "dlc url https://shop mission m1"],
            road.Lobby.Log.ReceivedOf<ClientLogToServer>().Select(l => l.message));
    }
}
