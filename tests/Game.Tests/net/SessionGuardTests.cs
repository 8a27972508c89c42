/*
 * Tests the defences of a Session and of the proxy that owns one. AcceptsNumber decides which
 * message numbers a connection takes; refused frames count in DroppedFrames, while frames that
 * cannot be decoded or delivered count in DecodeFailures, and neither ends the session. Some tests
 * send bytes through a Rig, a real connection with a recorder, and others call ProcessPackage
 * directly. The rest check the bound on a half-received frame and callbacks that come due after
 * their session was closed or replaced, which have to stay silent.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>
/// A session against a peer that misbehaves: numbers the connection may not send, a frame that stalls half-way, and
/// callbacks of connections that were closed or replaced before they ran.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SessionGuardTests : IDisposable
{
    private readonly ManualClock clock = new();

    public void Dispose() => NetHost.ResetNetStatics();

    /// <summary>
    /// No number in the table belongs to both connections. The last five belong to neither: three
    /// message classes that are not sent on their own over either one, and the two ends of the
    /// ushort range.
    /// </summary>
    public static TheoryData<ushort, bool, bool> Families => new()
    {
        // number, lobby may send it, a scene server may send it
        { ClientAuthResp.protoID, true, false },
        { SceneGroupCancelResp.protoID, true, false },
        { Pellmark_Command.protoID, true, false },
        { ClientPulse.protoID, true, false },
        { SceneSectionNotice.protoID, false, true },
        { AttachSceneResp.protoID, false, true },
        { ClientPingTestResp.protoID, false, true },
        { PropIntDatas_Set.protoID, false, true },
        { PostGameScoreReq.protoID, false, true },
        { SpawnRemoteVisual.protoID, false, true },
        { PropTeleport.protoID, false, true },
        { SceneReportPostGameStat.protoID, false, true },
        { SceneKnock.protoID, false, false },
        { DictItem.protoID, false, false },
        { LogLogin.protoID, false, false },
        { 0, false, false },
        { 65535, false, false },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void EachNumberBelongsToTheConnectionThatMaySendIt(ushort number, bool lobby, bool scene)
    {
        Assert.Equal(lobby, MessageFamilies.IsLobbyNumber(number));
        Assert.Equal(scene, MessageFamilies.IsSceneNumber(number));
    }

    [Fact]
    public void ASceneConnectionDropsLobbyNumbersUndecodedAndLogsEachNumberOnce()
    {
        using var rig = new Rig(clock, MessageFamilies.IsSceneNumber);
        using var log = Log.Capture();
        var login = Frames.Encode(new ClientAuthResp { retCode = 0, account = "intruder" });
        var cancel = Frames.Encode(new SceneGroupCancelResp());
        var sample = Frames.Encode(new SceneClientGameTargetTime(2.5f, 1));
        // All six frames go out in one write. A sample comes last, so once two samples were
        // received the four refused frames before it have been handled as well.
        rig.Peer.SendRaw([.. login, .. sample, .. login, .. cancel, .. login, .. sample]);

        Assert.True(Pump.Until(rig.Session, () => rig.Recorder.Count == 2));
        Assert.Equal([SceneClientGameTargetTime.protoID, SceneClientGameTargetTime.protoID], rig.Recorder.Numbers);
        // Three logins and one cancel are dropped. Decode failures stay at 0 because a refused
        // frame is skipped before its body is read.
        Assert.Equal(4, rig.Session.DroppedFrames);
        Assert.Equal(0, rig.Session.DecodeFailures);
        // Three logins were refused but only the first is logged, so a peer that repeats a number
        // cannot flood the log.
        Assert.Single(log.Messages, m => m.Contains("message 55012 is not sent on this connection", StringComparison.Ordinal));
        Assert.Single(log.Messages, m => m.Contains("message 55026 is not sent on this connection", StringComparison.Ordinal));
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);
    }

    [Fact]
    public void OneStreamOfMixedFramesDeliversEachGoodFrameAndLogsAndSkipsEveryOtherKind()
    {
        // 777 has no message class. The rule lets it through on purpose, so that it fails at the
        // class lookup and not at the filter.
        using var rig = new Rig(clock, n => MessageFamilies.IsSceneNumber(n) || n == 777);
        // Stands second in the receiver list, so it shows what a failing first receiver keeps from
        // those behind it.
        var behind = new Recorder();
        rig.Recorder.OnMessage = m =>
        {
            if (m is SceneClientGameTargetTime { sceneToken: 13 })
            {
                throw new InvalidOperationException("receiver failed");
            }
        };
        rig.Session.packageCBList.Add(behind);
        using var log = Log.Capture();

        // frame, the log line it leaves (null: none)
        var frames = new (byte[] Frame, string? Line)[]
        {
            (Frames.Encode(new SceneClientGameTargetTime(1f, 1)), null),
            (Frames.Encode(new ClientAuthResp { retCode = 0, account = "intruder" }), "message 55012 is not sent on this connection"),
            (Frames.Raw(SceneClientGameTargetTime.protoID, [1]), "ProcessPackage had error. ph.packLen=9"),
            (Frames.Raw(777, [1, 2, 3]), "no message class for number 777"),
            (Frames.Encode(new SceneClientGameTargetTime(2f, 13)), "receiver failed"),
            (Frames.Encode(new SceneClientGameTargetTime(3f, 3)), null),
        };
        // The frames form one stream: skipping a bad one has to land exactly on the header of the
        // next, or the last good frame would be lost.
        rig.Peer.SendRaw([.. frames.SelectMany(f => f.Frame)]);

        Assert.True(Pump.Until(rig.Session, () => behind.Count == 2));
        // The first recorder notes token 13 although its handler then throws; the exception stops
        // that message before it reaches the second recorder.
        Assert.Equal([1, 13, 3], rig.Recorder.Of<SceneClientGameTargetTime>().Select(t => t.sceneToken));
        Assert.Equal([1, 3], behind.Of<SceneClientGameTargetTime>().Select(t => t.sceneToken));
        Assert.Equal(1, rig.Session.DroppedFrames);
        // The three are the body that is too short (8 + 1 = 9 bytes), the number without a class
        // and the receiver that threw. The login is a drop and not a failure.
        Assert.Equal(3, rig.Session.DecodeFailures);
        foreach (var (_, line) in frames)
        {
            if (line is not null)
            {
                Assert.Single(log.Messages, m => m.Contains(line, StringComparison.Ordinal));
            }
        }

        // The receiver's failure freed the pooled object again: the last frame decoded into the first one's.
        Assert.Same(rig.Recorder.Handed[0], rig.Recorder.Handed[2]);
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);
    }

    [Fact]
    public void TheRuleIsAskedOncePerRegisteredNumberAndItsAnswersHoldUntilItIsReplaced()
    {
        int asked = 0;
        var session = new Session("scene", clock.Read)
        {
            AcceptsNumber = n =>
            {
                asked++;
                return MessageFamilies.IsSceneNumber(n) || n == 777;
            },
        };
        // Setting the rule asks it once for each number that has a message class and keeps the
        // answers, so delivery need not call it for those.
        Assert.Equal(Reflection.Count, asked);
        var recorder = new Recorder();
        session.packageCBList.Add(recorder);

        // number, the frame's body, whether it is delivered, what the session answers
        var cases = new (ushort Number, byte[] Frame, bool Delivered, string? Failure)[]
        {
            (SceneClientGameTargetTime.protoID, Frames.Encode(new SceneClientGameTargetTime(1f, 2)), true, null),
            (ChatResp.protoID, Frames.Encode(new ChatResp { msg = "lobby only" }), false, null),
            (SceneClientGameTargetTime.protoID, Frames.Encode(new SceneClientGameTargetTime(3f, 4)), true, null),
            (12345, Frames.Raw(12345, [1, 2, 3]), false, null),
            (777, Frames.Raw(777, [1, 2, 3]), false, "no message class for number 777"),
        };
        using (Log.Capture())
        {
            foreach (var (number, frame, _, failure) in cases)
            {
                // The body starts behind the 8-byte header. Null is returned for a delivered frame
                // and for a refused one alike; a text comes back only when an accepted frame
                // fails.
                Assert.Equal(failure, session.ProcessPackage(number, frame, 8, frame.Length - 8));
            }
        }

        Assert.Equal(cases.Where(c => c.Delivered).Select(c => c.Number), recorder.Numbers);
        // ChatResp is refused by its stored answer and 12345 by asking the rule; 777 is accepted
        // and fails later, so it is not a drop.
        Assert.Equal(2, session.DroppedFrames);
        // The two extra calls are for 12345 and 777, which have no class and therefore no stored
        // answer. The scene and chat frames cause no further call.
        Assert.Equal(Reflection.Count + 2, asked);

        // Without a rule every number with a class is delivered, the one refused before included.
        session.AcceptsNumber = null;
        var chat = Frames.Encode(new ChatResp { msg = "now accepted" });
        Assert.Null(session.ProcessPackage(ChatResp.protoID, chat, 8, chat.Length - 8));
        Assert.Equal("now accepted", recorder.Of<ChatResp>().Single().msg);
    }

    [Fact]
    public void ARuleReplacedDuringADeliveryRefusesTheNextFrameOfThatNumber()
    {
        var session = new Session("scene", clock.Read) { AcceptsNumber = MessageFamilies.IsSceneNumber };
        // Swaps the rule from inside the delivery. The frame being delivered is finished under the
        // old answer, and the next one of that number already meets the new rule.
        var recorder = new Recorder { OnMessage = _ => session.AcceptsNumber = MessageFamilies.IsLobbyNumber };
        session.packageCBList.Add(recorder);
        var frame = Frames.Encode(new SceneClientGameTargetTime(1f, 2));
        using var log = Log.Capture();

        Assert.Null(session.ProcessPackage(SceneClientGameTargetTime.protoID, frame, 8, frame.Length - 8));
        Assert.Null(session.ProcessPackage(SceneClientGameTargetTime.protoID, frame, 8, frame.Length - 8));
        Assert.Equal(1, recorder.Count);
        Assert.Equal(1, session.DroppedFrames);
        Assert.Single(log.Messages, m => m.Contains("message 50004 is not sent on this connection", StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameOfTheSameNumberDeliveredInsideADeliveryDecodesIntoAnObjectOfItsOwn()
    {
        var session = new Session("scene", clock.Read);
        var outer = Frames.Encode(new ChatResp { msg = "outer" });
        var inner = Frames.Encode(new ChatResp { msg = "inner" });
        // Keeps the text beside the object, because a pooled object is decoded into again and its
        // fields would later show another message.
        var seen = new List<(IProtoObject Message, string Text)>();
        var recorder = new Recorder();
        recorder.OnMessage = m =>
        {
            var chat = (ChatResp)m;
            if (chat.msg == "outer")
            {
                // Delivers a second frame of the same number while the outer object is still in
                // use by this receiver.
                Assert.Null(session.ProcessPackage(ChatResp.protoID, inner, 8, inner.Length - 8));
            }

            // Runs after the nested delivery and reads msg only now: it still says "outer" only if
            // the inner frame did not decode into the same object.
            seen.Add((m, chat.msg));
        };
        session.packageCBList.Add(recorder);

        // The first frame makes the number's pooled object, the second takes the quick road through it.
        Assert.Null(session.ProcessPackage(ChatResp.protoID, inner, 8, inner.Length - 8));
        Assert.Null(session.ProcessPackage(ChatResp.protoID, outer, 8, outer.Length - 8));
        Assert.Null(session.ProcessPackage(ChatResp.protoID, inner, 8, inner.Length - 8));

        // The nested inner message is noted before the outer one, since the outer handler adds its
        // entry last.
        Assert.Equal(["inner", "inner", "outer", "inner"], seen.Select(s => s.Text));
        var pooled = seen[0].Message;
        // The pooled object serves the first, the outer and the last frame. Only the nested frame
        // found it taken and got another, and after the outer delivery the pooled one was free
        // again.
        Assert.Same(pooled, seen[2].Message);
        Assert.NotSame(pooled, seen[1].Message);
        Assert.Same(pooled, seen[3].Message);
    }

    [Fact]
    public void TheProxyActsOnALoginAnswerOnlyFromTheLobbyAndOnASceneSectionOnlyFromTheScene()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        int sections = 0;
        proxy.OnSceneSectionChange += _ => sections++;
        int lost = 0;
        proxy.whenDisconnectedFromScene += () => lost++;
        proxy.ConnectToServerOnly(lobby.Host, lobby.Port, "quillfrost", "device-1");
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        // The attach itself brings one scene section, so the count stands at 1 before anything is
        // sent on the wrong connection.
        Assert.True(host.PumpUntil(() => sections == 1 && lobby.OpenConnections.Count == 1));
        using var log = Log.Capture();

        // A scene server that speaks the lobby's language: its login answer and cancel answer would close the scene.
        var attached = scene.Attached[0];
        attached.Send(new ClientAuthResp { retCode = 0, account = "intruder" });
        attached.Send(new SceneGroupCancelResp());
        attached.Send(new SceneClientGameTargetTime(1f, 1));

        // A lobby that sends a scene section.
        lobby.OpenConnections[0].Send(new SceneSectionNotice { section = { sceneToken = 5, sceneAssetName = "mission_frostfield" } });
        host.Step(30);
        // Waits for the drop counters, because the checks below look for things that did not
        // happen and would also pass if the frames had not arrived yet.
        Assert.True(host.PumpUntil(() => proxy.SceneSession!.DroppedFrames == 2 && proxy.GameSession!.DroppedFrames == 1));

        Assert.DoesNotContain(log.Messages, m => m.Contains("OnClientAuthResp", StringComparison.Ordinal));
        Assert.False(proxy.authed);
        Assert.Equal(0, lost);
        Assert.True(proxy.ConnectedToScene());
        // Still the one section from the attach: the lobby's notice was dropped on the game
        // session.
        Assert.Equal(1, sections);
    }

    [Fact]
    public void OnlyTheFirstAttachAnswerOfASceneSessionCountsALaterRefusalAnswersNothing()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        var answers = new List<ushort>();
        proxy.OnAttachSceneRespCB += (code, _) => answers.Add(code);
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        // The first answer, code 0, has been handled and the player added before the refusal is
        // sent.
        Assert.True(host.PumpUntil(() => answers.Count == 1 && proxy.playerCount == 1));
        using var log = Log.Capture();

        scene.Attached[0].Send(new AttachSceneResp((ushort)ERROR_CODE.EC_TOKEN_EXPIRE, 1, 7, 4));
        scene.Attached[0].Send(new SceneClientGameTargetTime(1f, 1));
        // The log line proves that the second answer arrived and was recognised; only then does an
        // unchanged list of answers mean anything.
        Assert.True(host.PumpUntil(() => log.Messages.Any(m => m.Contains("attach was answered already", StringComparison.Ordinal))));
        host.Step(10);
        Assert.Equal([(ushort)0], answers);
        Assert.True(proxy.ConnectedToScene());
    }

    [Fact]
    public void AFrameStalledHalfWayClosesTheSessionAfterTwoKeepAlivePeriodsOfSilence()
    {
        // With null as the rule, numbers are not filtered, so only the silence decides here.
        using var rig = new Rig(clock, null);
        using var log = Log.Capture();
        var frame = Frames.Encode(new ChatResp { msg = new string('x', 200) });
        rig.Peer.SendRaw(frame.AsSpan(0, 40));
        // The bytes have to be received before the clock moves, since the silence is measured from
        // the time of the last arrival.
        Assert.True(Pump.Until(rig.Session, () => rig.Session.ReceivedLength == 40));

        // Nothing comes for just under the bound: the session waits.
        clock.Now += Session.StalledFrameSeconds - 1f;
        Pump.For(rig.Session, 0.05);
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);

        // A byte arrives: the wait starts again from now.
        rig.Peer.SendRaw(frame.AsSpan(40, 1));
        Assert.True(Pump.Until(rig.Session, () => rig.Session.ReceivedLength == 41));
        clock.Now += Session.StalledFrameSeconds - 1f;
        Pump.For(rig.Session, 0.05);
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);

        // Then silence past the bound: closed, with a line that says what was waited for.
        clock.Now += 2f;
        Assert.True(Pump.Until(rig.Session, () => rig.Session.state == SessionStatus.SS_CLOSED));
        // The 61 s fit a bound of 60: the clock moved bound - 1 and then 2 s since byte 41 came.
        // The 59 s before that byte do not count.
        Assert.Contains(log.Messages, m => m.Contains("frame incomplete for 61 s: 41 of " + frame.Length + " bytes came and nothing since", StringComparison.Ordinal));
        Assert.Equal(0, rig.Recorder.Count);
    }

    [Fact]
    public void AQuietSessionWithNoFrameUnderWayIsNeverClosedForSilence()
    {
        using var rig = new Rig(clock, null);
        rig.Peer.Send(new ChatResp { msg = "whole" });
        Assert.True(Pump.Until(rig.Session, () => rig.Recorder.Count == 1));
        // Ten times the bound passes without effect, because the whole frame was consumed and the
        // limit applies only while part of a frame is waiting.
        clock.Now += 10 * Session.StalledFrameSeconds;
        Pump.For(rig.Session, 0.05);
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);
    }

    [Fact]
    public void ARunOfDamagedFramesLogsTheFirstOfEachNumberAndSumsUpTheRest()
    {
        using var rig = new Rig(clock, null);
        using var log = Log.Capture();
        // A ChatResp frame whose header is in order but whose body cannot be decoded, so the
        // session can step over it and go on.
        var broken = Frames.Raw(ChatResp.protoID, [0xFF, 0xFF, 0xFF, 0x7F]);
        for (int i = 0; i < 50; i++)
        {
            rig.Peer.SendRaw(broken);
        }

        // The clock stands still through all fifty failures, so they fall within one summary
        // period.
        Assert.True(Pump.Until(rig.Session, () => rig.Session.DecodeFailures == 50));
        Assert.Single(log.Messages, m => m.Contains("ProcessPackage had error. ph.packLen", StringComparison.Ordinal));
        // The second failure is summed up at once as 1 more; the 48 after it are only counted.
        Assert.Single(log.Messages, m => m.Contains("ProcessPackage had error in 1 more frames", StringComparison.Ordinal));

        // Ten seconds on, the next failure sums up the ones in between.
        clock.Now += Session.DecodeFailureSummarySeconds;
        rig.Peer.SendRaw(broken);
        Assert.True(Pump.Until(rig.Session, () => rig.Session.DecodeFailures == 51));
        // The sum is the 48 silent failures and the new one: 48 + 1 = 49. With the first line and
        // the earlier 1, all 51 are accounted for.
        Assert.Single(log.Messages, m => m.Contains("ProcessPackage had error in 49 more frames", StringComparison.Ordinal));
        Assert.Equal(SessionStatus.SS_WORKING, rig.Session.state);
    }

    [Fact]
    public void AConnectThatCompletedBeforeTheSessionWasClosedTellsNobody()
    {
        using var server = new RawTestServer();
        var (session, connected) = ConnectedButNotPumped(server);

        session.Close(false);
        // Gives the waiting callback pumps in which it could run; closing has to have made it
        // void.
        Pump.For(session, 0.05);
        Assert.Equal(0, connected[0]);
    }

    [Fact]
    public void AConnectOverTakenByAReconnectTellsOnlyOnceForTheNewConnection()
    {
        using var server = new RawTestServer();
        var (session, connected) = ConnectedButNotPumped(server);

        // Closed for a reconnect before the first callback ran; the reconnect's callback is the only one.
        session.Close(true);
        // The clock has not moved, so the pump's own retry would not be due yet; the explicit
        // Connect starts the new attempt now.
        session.Connect(false);
        Assert.True(Pump.Until(session, () => connected[0] == 1));
        // Pumps on after the first call, so a late callback of the replaced connection would raise
        // the count to 2.
        Pump.For(session, 0.05);
        Assert.Equal(1, connected[0]);
        session.Close(false);
    }

    /// <summary>
    /// A session whose connect to the started server has completed on its own thread while its callback still waits
    /// for the next pump; the array counts the callback's runs.
    /// </summary>
    private (Session Session, int[] Connected) ConnectedButNotPumped(RawTestServer server)
    {
        // Starts the server itself, so the caller passes one that is not yet started.
        server.Start();
        var session = new Session("game", clock.Read);
        // A one-element array lets the callback and the caller share the counter after this method
        // has returned.
        var connected = new int[1];
        session.whenConnected = () => connected[0]++;
        Assert.True(session.Init(server.Host, server.Port, ""));
        session.Connect(false);
        // Waits without pumping, because a pump would run the very callback that the caller wants
        // to find still waiting.
        Assert.True(SpinWait.SpinUntil(() => session.state == SessionStatus.SS_WORKING, TimeSpan.FromSeconds(10)));
        return (session, connected);
    }

    [Fact]
    public void TheCloseOfAReplacedSceneSessionNeitherReportsAgainNorForgetsItsSuccessor()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        int lost = 0;
        proxy.whenDisconnectedFromScene += () => lost++;
        int connected = 0;
        proxy.ConnectedToSceneServerCB += _ => connected++;

        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        var first = proxy.SceneSession!;
        Assert.True(host.PumpUntil(() => connected == 1));

        // The first session closes; before its close is reported a new join replaces it.
        first.Close(false);
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        var second = proxy.SceneSession!;
        Assert.NotSame(first, second);
        // The second connect shows that the join after the close built a working session while the
        // first one's report was still outstanding.
        Assert.True(host.PumpUntil(() => connected == 2));

        // Now the first one's close callback runs late: nothing is reported and the new session stays.
        first.UpdateEarly();
        // The proxy has to tell its current session from an earlier one. Otherwise this late
        // report would count as a lost scene and clear the reference to the working session.
        Assert.Equal(0, lost);
        Assert.Same(second, proxy.SceneSession);
        Assert.True(proxy.ConnectedToScene());
    }

    /// <summary>A session of its own clock connected to a raw server, with a recorder as its receiver.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig, which starts it in the constructor and disposes of it at the end.
        /// </summary>
        private readonly RawTestServer server = new();

        /// <summary>
        /// Runs on the caller's clock, so a test can move the session's time. The constructor
        /// returns only when both ends are connected.
        /// </summary>
        public Rig(ManualClock clock, Func<ushort, bool>? accepts)
        {
            server.Start();
            // The rule is in place before the connect, so it already applies to the first frame
            // that can arrive.
            Session = new Session("scene", clock.Read) { AcceptsNumber = accepts };
            Session.Init(server.Host, server.Port, "");
            Session.Connect(false);
            // Added only after Init, because Init clears the receiver list.
            Session.packageCBList.Add(Recorder);
            Assert.True(Pump.Until(Session, () => Session.state == SessionStatus.SS_WORKING));
            Peer = server.WaitForConnection(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no connection");
        }

        public Session Session { get; }

        public Recorder Recorder { get; } = new();

        public TestConnection Peer { get; }

        public void Dispose()
        {
            // The session goes first, so it ends by its own close and not by losing its server.
            Session.Close(false);
            server.Dispose();
        }
    }
}
