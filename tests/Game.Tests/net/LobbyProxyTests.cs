/*
 * Exercises ServerProxyClass against lobby and scene servers running inside the test process,
 * together with its static helpers and the forwarding of errors to the lobby. A network test
 * starts its servers, creates a NetHost and usually calls Connected, which wires the handlers and
 * waits for the device registration. Messages are handled while the host is stepped, so results
 * are awaited with PumpUntil. Where something must not happen, a PumpUntil whose condition is
 * constantly false gives a late or duplicate message time to show up.
 */
using Engine.Logging;
using Engine.Messaging;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>
/// Shares its xUnit collection with the hosted match tests, so the two classes do not run at the
/// same time and cannot mix their use of static state such as Log and Facade.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LobbyProxyTests
{
    /// <summary>
    /// Doubles as guest account name and password, which is why a test below checks that it stays
    /// out of the logs.
    /// </summary>
    private const string DeviceId = "5f0c3a1e9b7d4c2a8e6f1d3b5a7c9e0f";

    /// <summary>
    /// Selects what the lobby knows about the account before the login, and with it which of three
    /// follow-ups the client must choose.
    /// </summary>
    public enum LoginCase
    {
        PreviewFound,
        NoPreviewForThisGame,
        AccountUnknown,
    }

    /// <summary>
    /// A login answer leads to one of three ends: a preview for this game is announced, a known
    /// account without one asks for an avatar, and an unknown account asks for a guest account.
    /// </summary>
    [Theory]
    [InlineData(LoginCase.PreviewFound)]
    [InlineData(LoginCase.NoPreviewForThisGame)]
    [InlineData(LoginCase.AccountUnknown)]
    public void TheLoginAnswerDecidesBetweenTheAvatarAnAvatarRequestAndAGuestRequest(LoginCase login)
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        ulong avatarOfThisGame = 0;
        if (login != LoginCase.AccountUnknown)
        {
            // The account starts with an avatar of another game, so the client has to filter the
            // previews by game name and cannot just take the first.
            lobby.AddAccount("acct-1", "pw", "othergame", "Other");
            if (login == LoginCase.PreviewFound)
            {
                // The server's account table is changed under its gate, because the server is
                // already running and may use it from elsewhere.
                lock (lobby.Gate)
                {
                    var account = lobby.Accounts["acct-1"];
                    account.Avatars.Add(new AvatarPreview { avatarID = 777, gameName = NetSettings.GameName, avatarName = "Mine", account = "acct-1" });
                }

                avatarOfThisGame = 777;
            }
        }

        // Both follow-up requests stay unanswered, so the exchange stops there and each case can
        // check the request itself without later effects.
        lobby.Ignore(ClientAuthReqGuest.protoID);
        lobby.Ignore(CreateAvatarReq.protoID);
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        var authed = new List<AvatarPreview>();
        proxy.OnClientAuthed += p => authed.Add(p);

        proxy.Login(login == LoginCase.AccountUnknown ? DeviceId : "acct-1", login == LoginCase.AccountUnknown ? DeviceId : "pw");
        Assert.True(host.PumpUntil(() => lobby.Log.CountSent(ClientAuthResp.protoID) == 1));
        // The answer counts as sent before the client has handled it. These extra 0.2 seconds let
        // the client react and let an unwanted request or event appear.
        host.PumpUntil(() => false, 0.2);

        switch (login)
        {
            case LoginCase.PreviewFound:
                // The account has two previews here, and only 777, the one carrying this game's
                // name, is announced.
                Assert.Equal([avatarOfThisGame], authed.Select(p => p.avatarID));
                Assert.True(proxy.authed);
                Assert.Equal(0, lobby.Log.CountReceived(CreateAvatarReq.protoID));
                break;
            case LoginCase.NoPreviewForThisGame:
                Assert.Empty(authed);
                // The account is accepted although no avatar exists yet, so authed is true while
                // OnClientAuthed has not been raised.
                Assert.True(proxy.authed);
                Assert.True(host.PumpUntil(() => lobby.Log.CountReceived(CreateAvatarReq.protoID) > 0), "no avatar was asked for");
                var create = Assert.Single(lobby.Log.ReceivedOf<CreateAvatarReq>());
                // For a named account the new avatar takes the account name, unlike a guest's
                // avatar.
                Assert.Equal(("acct-1", "acct-1", NetSettings.GameName), (create.accountName, create.avatarName, create.gameName));
                break;
            case LoginCase.AccountUnknown:
                Assert.False(proxy.authed);
                Assert.True(host.PumpUntil(() => lobby.Log.CountReceived(ClientAuthReqGuest.protoID) > 0), "no guest account was asked for");
                var guest = Assert.Single(lobby.Log.ReceivedOf<ClientAuthReqGuest>());
                // The guest request carries the device id in all three fields, as it was passed
                // for both account and password.
                Assert.Equal((DeviceId, DeviceId, DeviceId), (guest.account, guest.deviceId, guest.reqPassword));
                break;
        }
    }

    /// <summary>
    /// The first login creates the guest account and its avatar, and the second finds both. Only
    /// the second leaves the proxy authed, though OnClientAuthed is raised each time.
    /// </summary>
    [Fact]
    public void AGuestAccountGetsAnAvatarAndTheDeviceIdIsNeverLoggedNorUsedAsItsName()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        // Captures output from all threads, since a device id logged away from the test thread
        // would also break the rule checked at the end.
        using var log = Log.Capture(currentThreadOnly: false);
        var proxy = Connected(host, lobby);
        var authed = new List<AvatarPreview>();
        proxy.OnClientAuthed += p => authed.Add(p);

        proxy.Login(DeviceId, DeviceId);
        Assert.True(host.PumpUntil(() => authed.Count == 1));
        Assert.False(proxy.authed);
        var create = Assert.Single(lobby.Log.ReceivedOf<CreateAvatarReq>());
        Assert.Equal(DeviceId, create.accountName);
        // A guest's avatar gets a made-up name with a fixed start, so the device id is not shown
        // as a player name.
        Assert.StartsWith("Player-", create.avatarName, StringComparison.Ordinal);
        Assert.DoesNotContain(DeviceId, create.avatarName, StringComparison.Ordinal);

        proxy.Login(DeviceId, DeviceId);
        Assert.True(host.PumpUntil(() => proxy.authed && authed.Count == 2));
        // The account appears in masked form, and the single avatar is the one created by the
        // first login.
        Assert.Contains(log.Messages, m => m == "ServerProxy::OnClientAuthResp success. account=" + SecretText.Mask(DeviceId) + ", avatars=1");
        Assert.DoesNotContain(log.Messages, m => m.Contains(DeviceId, StringComparison.Ordinal));
    }

    /// <summary>
    /// A login must not queue bytes on a session that is not connected. The host is not stepped
    /// between the connect and the login, so the proxy has not yet seen a connection, and the write
    /// buffer has to stay empty.
    /// </summary>
    [Fact]
    public void ALoginBeforeTheLobbyConnectedIsIgnored()
    {
        using var host = NetHost.Create();
        host.Lobby.InitImp();
        host.Lobby.ConnectToServerOnly("127.0.0.1", SessionConnectionTests.FreePort(), NetSettings.GameName, DeviceId);
        host.Lobby.Login("a", "b");
        Assert.Equal(0, host.Lobby.GameSession!.WriteBufferFill);
    }

    /// <summary>
    /// Each connect attempt makes a new Session, but the large buffers move from the old one to the
    /// new one. They have one owner at a time, and a session that gave them away must refuse to
    /// connect.
    /// </summary>
    [Fact]
    public void ALobbyAttemptTakesOverTheClosedSessionsBuffers_SoARetryAllocatesNoNewOnesAndTheRetiredSessionCannotConnect()
    {
        using var host = NetHost.Create();
        host.Lobby.InitImp();
        var port = SessionConnectionTests.FreePort();
        host.Lobby.ConnectToServerOnly("127.0.0.1", port, NetSettings.GameName, DeviceId);
        var first = host.Lobby.GameSession!;

        // Three buffers of 1 MB each were made anew on every attempt before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only allocations of the current thread are counted, so background work does not distort
        // the measured retry.
        host.Lobby.ConnectToServerOnly("127.0.0.1", port, NetSettings.GameName, DeviceId);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var second = host.Lobby.GameSession!;
        Assert.NotSame(first, second);
        // A quarter of MAX_BUFFER_SIZE leaves room for the session object and other small items,
        // yet a single new buffer of full size would exceed it.
        Assert.True(bytes < Session.MAX_BUFFER_SIZE / 4, $"a retry allocated {bytes} B");
        Assert.True(second.HasBuffers);
        Assert.False(first.HasBuffers);

        // Giving the retired session a valid address again shows that its missing buffers, and not
        // a missing target, keep it from connecting.
        first.Init("127.0.0.1", port, "");
        first.Connect(false);
        Assert.NotEqual(SessionStatus.SS_CONNECTING, first.state);
    }

    /// <summary>
    /// A reconnect reuses the session object and registers the device again, but must not add the
    /// proxy as a receiver a second time, or each message would be handled twice.
    /// </summary>
    [Fact]
    public void TheDeviceRegistersOnEveryConnectAndAReconnectKeepsTheProxyAsItsOneReceiver()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        Assert.True(host.PumpUntil(() => lobby.Log.CountReceived(ClientRegisterDevice.protoID) == 1));
        var register = lobby.Log.ReceivedOf<ClientRegisterDevice>().Single();
        Assert.Equal((DeviceId, NetSettings.GameName), (register.deviceId, register.gameName));

        var session = proxy.GameSession!;
        // The session is closed under the proxy, and stepping the host alone must bring the
        // connection back.
        session.Close(true);
        Assert.True(host.PumpUntil(() => lobby.Log.CountReceived(ClientRegisterDevice.protoID) == 2));
        Assert.Same(session, proxy.GameSession);
        // The list holds the proxy exactly once, even after the second connect.
        Assert.Equal([proxy], session.packageCBList);

        var cancels = 0;
        proxy.OnMatchCancelledCB += () => cancels++;
        proxy.CancelMatch();
        Assert.True(host.PumpUntil(() => cancels == 1));
        // Checks the same rule by its effect: a doubled receiver would raise the event again in
        // this extra time, making the count 2.
        host.PumpUntil(() => false, 0.1);
        Assert.Equal(1, cancels);
    }

    /// <summary>
    /// Losing a lobby that had answered a login raises the disconnect event and clears the authed,
    /// connected and logged-in states together.
    /// </summary>
    [Fact]
    public void ALostLobbyReportsTheDisconnectOnceAndLogsOut()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        proxy.Login("acct-1", "pw");
        Assert.True(host.PumpUntil(() => proxy.authed));
        int lost = 0;
        proxy.whenDisconnectedFromGameServer += () => lost++;

        // This flag decides whether a lost connection counts as a lost lobby; the next test covers
        // the case where it is false.
        Assert.True(proxy.loginWasAnswered);
        lobby.OpenConnections[0].AbortiveClose();
        Assert.True(host.PumpUntil(() => lost == 1));
        Assert.False(proxy.authed);
        Assert.False(proxy.wasConnected);
        Assert.False(proxy.IsLoggedIn());
    }

    /// <summary>
    /// A connection that drops before the login was answered is treated like one that was refused.
    /// It is logged, but neither the disconnect event nor the login-answered event is raised.
    /// </summary>
    [Fact]
    public void AConnectionLostBeforeItAnsweredALoginIsNoLostLobbyLikeARefusedOne()
    {
        // The script aborts the connection instead of answering, and its null result means there
        // is no reply to send.
        using var lobby = new LobbyTestServer { LoginScript = (c, _) => { c.AbortiveClose(); return null; } };
        lobby.Start();
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        int lost = 0;
        int answers = 0;
        proxy.whenDisconnectedFromGameServer += () => lost++;
        proxy.OnLoginAnswered += () => answers++;
        using var log = Log.Capture();

        proxy.Login("acct-1", "pw");
        Assert.True(host.PumpUntil(() => !proxy.wasConnected));
        // Both counters are expected to stay at 0, so a late event gets time to arrive before they
        // are read.
        host.PumpUntil(() => false, 0.1);
        Assert.Equal(0, lost);
        Assert.Equal(0, answers);
        Assert.False(proxy.loginWasAnswered);
        Assert.Contains(log.Messages, m => m.Contains("closed before it answered the login", StringComparison.Ordinal));
    }

    /// <summary>
    /// Once the avatar is attached, the client asks for its scene group by itself. Each notice
    /// passes through OnPreSceneGroupInfoChanged first, where a handler may edit it in place, and
    /// then reaches OnSceneGroupInfoChanged.
    /// </summary>
    [Fact]
    public void AnAttachedAvatarAsksForTheSceneGroupAndEachNoticeIsRewrittenBeforeItIsAnnounced()
    {
        using var lobby = new LobbyTestServer();
        using var scene = new SceneTestServer();
        lobby.Start();
        scene.Start();
        lobby.UseSceneServer(scene);
        lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        var attached = new List<ushort>();
        var groups = new List<(string Host, ulong Group)>();
        proxy.OnAttachAvatar += r => attached.Add(r.retCode);
        // Writes into the notice itself, so the later event must show the new host if both receive
        // the same object in this order.
        proxy.OnPreSceneGroupInfoChanged += n => n.groupInfo.host = "rewritten";
        proxy.OnSceneGroupInfoChanged += n => groups.Add((n.groupInfo.host, n.groupInfo.groupID));

        proxy.Login("acct-1", "pw");
        Assert.True(host.PumpUntil(() => proxy.authed));
        proxy.SendToGame(new AttachAvatarReq("", "", 10_001, new DeviceInfo()));
        Assert.True(host.PumpUntil(() => groups.Count == 1));
        Assert.Equal([(ushort)0], attached);
        // Group id 0 means that the avatar is in no group yet; joining below produces a second
        // notice with a real id.
        Assert.Equal(("rewritten", 0ul), groups[0]);
        Assert.Equal(1, lobby.Log.CountReceived(SceneGroupGetReq.protoID));

        proxy.JoinGlobalMultiplayer(NetSettings.GameName, "map", "1.0", "", new PlayerPingRegionArray());
        Assert.True(host.PumpUntil(() => groups.Count == 2));
        Assert.NotEqual(0ul, groups[1].Group);
        var request = lobby.Log.ReceivedOf<SceneGroupEnterReq_V2>().Single();
        Assert.Equal((NetSettings.GameName, (ushort)2, (byte)0), (request.gameName, request.sceneType, request.lanOnly));
        // Map and version travel as one hash, so the server can match players without seeing
        // either text.
        Assert.Equal(ServerProxyClass.MapFilterHash("map", "1.0"), request.hashFilter);
    }

    public static TheoryData<string[], string> SceneIpCases => new()
    {
        { ["game", "-sceneip", "10.1.2.3"], "10.1.2.3" },
        { ["game", "-sceneip", "10.1.2.3", "-sceneip", "10.9.9.9"], "10.9.9.9" },
        { ["game", "-sceneip"], "127.0.0.1" },
        { ["game", "-ip", "10.1.2.3"], "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(SceneIpCases))]
    public void TheSceneIpOptionReplacesTheSceneHostOfEveryGroupNotice(string[] arguments, string expectedHost)
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        // Set before Connected wires the handlers and opens the connection, so the option is in
        // place when the first notice arrives.
        Utls.SetCommandLineForTests(arguments);
        var proxy = Connected(host, lobby);
        var hosts = new List<string>();
        proxy.OnSceneGroupInfoChanged += n => hosts.Add(n.groupInfo.host);

        // The server sends this notice unasked, so the rewrite is tested without a login or an
        // attach.
        LobbyTestServer.SendGroupNotice(lobby.OpenConnections[0], new SceneGroupInfo { groupID = 4, host = "127.0.0.1", port = 4000 });
        Assert.True(host.PumpUntil(() => hosts.Count == 1));
        Assert.Equal([expectedHost], hosts);
    }

    /// <summary>
    /// A refused attach must both reach the callback and drop the scene session. The wait covers
    /// both, because the callback alone does not show that the session is gone.
    /// </summary>
    [Fact]
    public void AFailedSceneAttachClosesTheSceneAndStillReportsTheCode()
    {
        using var scene = new SceneTestServer { AttachResultCode = 105 };
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        var results = new List<(ushort, ushort)>();
        proxy.OnAttachSceneRespCB += (code, max) => results.Add((code, max));
        using var log = Log.Capture();

        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => results.Count == 1 && proxy.SceneSession is null));
        Assert.Equal([((ushort)105, (ushort)4)], results);
        Assert.Contains("ServerProxy::OnAttachSceneResp FAILED. retCode=105", log.Messages);
    }

    /// <summary>
    /// World chat is posted on the message bus as a system message, while the system and private
    /// channels are not.
    /// </summary>
    [Theory]
    [InlineData(ChatChannelEnum.CC_WORLD, true)]
    [InlineData(ChatChannelEnum.CC_SYSTEM, false)]
    [InlineData(ChatChannelEnum.CC_PRIVATE, false)]
    public void OnlyWorldChatBecomesASystemMessage(ChatChannelEnum channel, bool posted)
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        var texts = new List<object?>();
        MessageBus.Subscribe(ServerProxyClass.SystemMessageType, m => texts.Add(m.Data));
        var proxy = Connected(host, lobby);

        LobbyTestServer.SendChat(lobby.OpenConnections[0], channel, "maintenance at noon");
        // Follows the tested message on the same connection, which keeps its order. Once "marker"
        // has arrived the earlier message has been handled, so its absence is certain without a
        // fixed delay.
        LobbyTestServer.SendChat(lobby.OpenConnections[0], ChatChannelEnum.CC_WORLD, "marker");
        Assert.True(host.PumpUntil(() => texts.Contains("marker")));
        Assert.Equal(posted, texts.Contains("maintenance at noon"));
        // Keeps the proxy reachable until the checks are done, so it cannot be collected while
        // messages are still expected.
        GC.KeepAlive(proxy);
    }

    /// <summary>
    /// LastGamePumpTime changes when the lobby is pumped, which makes the pump rate visible from
    /// outside.
    /// </summary>
    [Fact]
    public void WhileASceneWorksTheLobbyIsPumpedAboutOnceASecondAndEveryFrameOtherwise()
    {
        using var lobby = new LobbyTestServer();
        using var scene = new SceneTestServer();
        lobby.Start();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = Connected(host, lobby);
        float last = proxy.LastGamePumpTime;
        host.Step(10);
        Assert.True(proxy.LastGamePumpTime > last);

        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => proxy.ConnectedToScene()));
        // A set keeps each pump time once, so frames without a pump add nothing and its size is
        // the number of distinct pump times.
        var pumps = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            pumps.Add(proxy.LastGamePumpTime);
        }

        // About 5 pumps in 300 frames is one in 60, or one a second at 60 frames a second. The
        // range allows one more or less at the ends.
        Assert.InRange(pumps.Count, 4, 6);
    }

    /// <summary>
    /// Map and version are joined without a separator and hashed, and the signed 32-bit result is
    /// sign-extended to 64 bits. Both ends must compute the same value, so the exact number for
    /// empty input is pinned.
    /// </summary>
    [Fact]
    public void TheMapFilterHashIsTheTextHashWidenedWithItsSign()
    {
        Assert.Equal(371857150ul, ServerProxyClass.MapFilterHash("", ""));
        Assert.Equal(unchecked((ulong)(long)TextHash.Compute("mapv1")), ServerProxyClass.MapFilterHash("map", "v1"));
        Assert.NotEqual(ServerProxyClass.MapFilterHash("ab", ""), ServerProxyClass.MapFilterHash("ba", ""));
        // Looks for a text whose hash is negative, as only then do the two ways of widening
        // differ. For example, -1 becomes 0xFFFFFFFFFFFFFFFF, whereas zero extension would leave
        // the upper half 0.
        var negative = Enumerable.Range(0, 200).Select(i => "m" + i).First(t => TextHash.Compute(t) < 0);
        Assert.Equal(0xFFFF_FFFFul, ServerProxyClass.MapFilterHash(negative, "") >> 32);
    }

    /// <summary>
    /// Checks the static helpers without a network. A member's token is found by avatar id, and an
    /// unknown id gives an empty string.
    /// </summary>
    [Fact]
    public void TheJoinTokenAndGroupReadinessComeFromTheGroup()
    {
        var group = new SceneGroupInfo { groupID = 3, sceneState = (ushort)SCENE_STATE.SCENE_STATE_MATCHING, sceneType = (ushort)SCENE_TYPE.SCENE_MELEE };
        group.members[42] = new SceneGroupAvatarInfo { avatarID = 42, token = "t-42" };
        Assert.Equal("t-42", ServerProxyClass.GetToken(42, group));
        Assert.Equal("", ServerProxyClass.GetToken(43, group));
        // While matching, a melee group is ready but an arena group is not; with state NONE the
        // arena group is ready as well. A group id of 0 or a null group is never ready.
        Assert.True(ServerProxyClass.CheckSceneGroupReady(group));
        group.sceneType = (ushort)SCENE_TYPE.SCENE_ARENA;
        Assert.False(ServerProxyClass.CheckSceneGroupReady(group));
        group.sceneState = (ushort)SCENE_STATE.SCENE_STATE_NONE;
        Assert.True(ServerProxyClass.CheckSceneGroupReady(group));
        group.groupID = 0;
        Assert.False(ServerProxyClass.CheckSceneGroupReady(group));
        Assert.False(ServerProxyClass.CheckSceneGroupReady(null));
    }

    /// <summary>
    /// Errors are sent to the lobby only while it is connected, and warnings are not sent. An error
    /// logged too early is dropped and not kept for later, so just two lines arrive.
    /// </summary>
    [Fact]
    public void ErrorsAreForwardedToTheLobbyWithTheAvatarIdAndNothingWhileItIsDown()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        Assert.IsType<GameServerLogSender>(Facade.GameServerLog);
        Log.Error("before the lobby");
        LobbyProxyTests.Connected(host, lobby);

        Log.Error("no avatar yet");
        // The avatar id is read when an error is logged, so the line before this one reports 0 and
        // the next one 42.
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = 42 };
        Log.Error("boom");
        Log.Warning("a warning stays home");
        Assert.True(host.PumpUntil(() => lobby.Log.CountReceived(ClientLogToServer.protoID) == 2));
        var lines = lobby.Log.ReceivedOf<ClientLogToServer>().Select(l => l.message).ToArray();
        Assert.StartsWith("cl - Error avatarid 0 - no avatar yet - ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("cl - Error avatarid 42 - boom - ", lines[1], StringComparison.Ordinal);
        // The counter matches the lines sent; neither the early error nor the warning has raised
        // it.
        Assert.Equal(2, Facade.loggedToServerCounter);
    }

    /// <summary>The proxy with its handlers, connected to the lobby, its device registered.</summary>
    internal static ServerProxyClass Connected(NetHost host, LobbyTestServer lobby)
    {
        var proxy = host.Lobby;
        // Some tests call InitImp on their own, so the handlers are wired only if they are
        // missing.
        if (!proxy.HasHandlers)
        {
            proxy.InitImp();
        }

        proxy.ConnectToServerOnly(lobby.Host, lobby.Port, NetSettings.GameName, DeviceId);
        // Waits for both ends: the client's connected flag and the server's receipt of the
        // registration. After that a caller can use lobby.OpenConnections[0] without a further
        // wait.
        Assert.True(host.PumpUntil(() => proxy.wasConnected && lobby.Log.CountReceived(ClientRegisterDevice.protoID) >= 1));
        return proxy;
    }
}
