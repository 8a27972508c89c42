/*
 * Checks how a session cuts the received byte stream into frames, decodes them and hands the
 * messages to its receivers. The constructor connects a real session to a raw test server; each
 * test then writes bytes through the peer, pumps the session and looks at the recorder, the
 * buffered length, the session state or the captured log. A failed decode or a throwing receiver
 * costs only its own message, while an impossible length in a header closes the session.
 */
using Engine.Logging;
using Engine.StateMachines;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose give each one its own
/// server, session and recorder.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class FrameReceiveTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly RawTestServer server = new();
    private readonly Recorder recorder = new();
    private readonly Session session;
    private readonly TestConnection peer;

    /// <summary>
    /// The server has to be started before its host and port are used. The recorder is registered
    /// before any frame is sent, so it sees every message from the first.
    /// </summary>
    public FrameReceiveTests()
    {
        server.Start();
        session = new Session("scene", clock.Read);
        session.Init(server.Host, server.Port, "");
        session.Connect(false);
        session.packageCBList.Add(recorder);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_WORKING));
        peer = server.WaitForConnection(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no connection");
    }

    public void Dispose()
    {
        // The session closes before the server goes away, and the net statics are reset last so
        // that the next test in the collection does not inherit them.
        session.Close(false);
        server.Dispose();
        NetHost.ResetNetStatics();
    }

    [Fact]
    public void TwoFramesAndHalfAThirdDeliverTwoAndKeepTheHalfAtTheFront()
    {
        var first = Frames.Encode(new SceneClientGameTargetTime(1.5f, 1));
        var second = Frames.Encode(new ChatResp { msg = "second", channelID = 3 });
        var third = Frames.Encode(new ClientPingTestResp(0, 42, 9.25));
        // The buffered length must equal exactly this many bytes after two deliveries, which shows
        // that the two whole frames were removed from the buffer.
        int half = third.Length / 2;
        peer.SendRaw([.. first, .. second, .. third.AsSpan(0, half)]);

        Assert.True(Pump.Until(session, () => recorder.Count == 2 && session.ReceivedLength == half));
        Assert.Equal([SceneClientGameTargetTime.protoID, ChatResp.protoID], recorder.Numbers);
        Assert.Equal("second", recorder.Of<ChatResp>().Single().msg);

        peer.SendRaw(third.AsSpan(half));
        Assert.True(Pump.Until(session, () => recorder.Count == 3));
        Assert.Equal(42ul, recorder.Of<ClientPingTestResp>().Single().seqID);
        Assert.Equal(0, session.ReceivedLength);
    }

    [Fact]
    public void AFrameDribbledByteByByteIsDeliveredOnceWhenItsLastByteArrives()
    {
        var frame = Frames.Encode(new ChatResp { msg = "dribbled", sourceName = "peer" });
        peer.SplitWriteSize = 1;
        // Sending runs on another thread so that this one can pump while the single-byte writes
        // are still going out.
        var sender = Task.Run(() => peer.SendRaw(frame));

        // This wait also ends when the whole frame is buffered but not yet delivered; the next one
        // then allows for the delivery itself.
        Assert.True(Pump.Until(session, () => recorder.Count == 1 || sender.IsCompleted && session.ReceivedLength == frame.Length));
        Assert.True(Pump.Until(session, () => recorder.Count == 1));
        Pump.For(session, 0.05);
        Assert.Equal(1, recorder.Count);
        Assert.Equal("dribbled", recorder.Of<ChatResp>().Single().msg);
    }

    /// <summary>
    /// A header is eight bytes long, so seven are one too few even to read the frame's length.
    /// </summary>
    [Fact]
    public void SevenBytesWaitForMore()
    {
        var frame = Frames.Encode(new SceneClientGameTargetTime(3f, 2));
        peer.SendRaw(frame.AsSpan(0, 7));
        Assert.True(Pump.Until(session, () => session.ReceivedLength == 7));
        Pump.For(session, 0.05);
        Assert.Equal(0, recorder.Count);
        Assert.Equal(SessionStatus.SS_WORKING, session.state);

        peer.SendRaw(frame.AsSpan(7));
        Assert.True(Pump.Until(session, () => recorder.Count == 1));
    }

    [Fact]
    public void AHeaderOnlyFrameDeliversAMessageWithoutFieldsAndFailsOneWithFields()
    {
        using var log = Log.Capture();
        // The middle frame has a length of 8, header only, but its message has fields to read, so
        // decoding fails. The logged offset of 8 is its start, just behind the first header-only
        // frame.
        peer.SendRaw([.. Frames.Raw(SceneClientPulse.protoID, []), .. Frames.Raw(ClientPingTestResp.protoID, []), .. Frames.Encode(new SceneClientGameTargetTime(1f, 1))]);

        Assert.True(Pump.Until(session, () => recorder.Count == 2));
        Assert.Equal([SceneClientPulse.protoID, SceneClientGameTargetTime.protoID], recorder.Numbers);
        Assert.Contains(log.Messages, m => m.StartsWith("Session[scene]::ProcessReceive. ProcessPackage had error. ph.packLen=8, offset=8", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnregisteredNumberIsLoggedAndSkippedAndLaterFramesStillArrive()
    {
        using var log = Log.Capture();
        peer.SendRaw([.. Frames.Raw(12345, [1, 2, 3]), .. Frames.Encode(new ChatResp { msg = "after" })]);

        Assert.True(Pump.Until(session, () => recorder.Count == 1));
        Assert.Equal("after", recorder.Of<ChatResp>().Single().msg);
        // The length of 11 is the eight-byte header plus the three payload bytes.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
            && e.Message.Contains("]::ProcessReceive. ProcessPackage had error. ph.packLen=11", StringComparison.Ordinal)
            && e.Message.Contains("no message class for number 12345", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameNumberTwiceHandsOverTheSameObjectDecodedAgain()
    {
        peer.SendRaw([.. Frames.Encode(new ChatResp { msg = "one", sourceID = 1 }), .. Frames.Encode(new ChatResp { msg = "two" })]);

        Assert.True(Pump.Until(session, () => recorder.Count == 2));
        // Handed keeps the references, which are one pooled object, while Of gives the contents as
        // they were at each delivery. A receiver that keeps a message must therefore copy it.
        Assert.Same(recorder.Handed[0], recorder.Handed[1]);
        var copies = recorder.Of<ChatResp>().ToArray();
        Assert.Equal(("one", 1ul), (copies[0].msg, copies[0].sourceID));
        // The source id is back to 0, so nothing from the first decode is left in the reused
        // object.
        Assert.Equal(("two", 0ul), (copies[1].msg, copies[1].sourceID));
        Assert.Equal(1, session.PoolCount);
    }

    [Fact]
    public void AfterAFailingReceiverTheNumbersPooledObjectIsHandedOverAgain()
    {
        var failing = new FailingReceiver();
        // Added behind the recorder, which therefore still records the message before the failure.
        session.packageCBList.Add(failing);
        using var log = Log.Capture();
        peer.SendRaw(Frames.Encode(new ChatResp { msg = "a" }));
        Assert.True(Pump.Until(session, () => failing.Calls == 1));

        session.packageCBList.Remove(failing);
        peer.SendRaw(Frames.Encode(new ChatResp { msg = "b" }));
        Assert.True(Pump.Until(session, () => recorder.Count == 2));
        Assert.Same(recorder.Handed[0], recorder.Handed[1]);
        Assert.Equal("b", recorder.Of<ChatResp>().Last().msg);
    }

    [Fact]
    public void AFailingReceiverEndsThatMessagesDeliveryButNotTheNextFrames()
    {
        var failing = new FailingReceiver();
        var second = new Recorder();
        // The order matters here: the failing receiver has to come first to show that the second
        // one gets nothing.
        session.packageCBList.Clear();
        session.packageCBList.Add(failing);
        session.packageCBList.Add(second);
        using var log = Log.Capture();

        peer.SendRaw([.. Frames.Encode(new ChatResp { msg = "a" }), .. Frames.Encode(new ChatResp { msg = "b" })]);
        Assert.True(Pump.Until(session, () => failing.Calls == 2));
        Assert.Equal(0, second.Count);
        Assert.Equal(2, log.Messages.Count(m => m.Contains("ProcessPackage had error", StringComparison.Ordinal) && m.Contains("receiver failed", StringComparison.Ordinal)));

        session.packageCBList.Remove(failing);
        peer.SendRaw(Frames.Encode(new ChatResp { msg = "c" }));
        Assert.True(Pump.Until(session, () => second.Count == 1));
    }

    [Fact]
    public void ARefusedTriggerInsideAReceiverDoesNotStopTheOtherReceivers()
    {
        var machine = new StateMachine<string, string>("idle", "matching");
        machine.Configure("idle").Permit("look", "looking");
        // No trigger \"cancel\" is configured for \"idle\". Firing it logs one error and leaves
        // the state alone instead of throwing, so delivery goes on to the next receiver.
        var firing = new Recorder { OnMessage = _ => machine.Fire("cancel") };
        var after = new Recorder();
        session.packageCBList.Clear();
        session.packageCBList.Add(firing);
        session.packageCBList.Add(after);
        using var log = Log.Capture();

        peer.SendRaw(Frames.Encode(new SceneGroupCancelResp(0)));
        Assert.True(Pump.Until(session, () => after.Count == 1));
        Assert.Equal("idle", machine.State);
        Assert.Equal(1, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>
    /// The values sit on both sides of the valid range: 7 is one below the header size, and
    /// MAX_BUFFER_SIZE itself is already too long.
    /// </summary>
    public static TheoryData<int> BadLengths => new() { -5, 0, 7, int.MinValue, int.MaxValue, Session.MAX_BUFFER_SIZE, Session.MAX_BUFFER_SIZE + 1 };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void AHeaderWithAnImpossibleLengthClosesTheSessionAtOnce(int packLen)
    {
        int disconnects = 0;
        session.whenDisconnected = () => disconnects++;
        using var log = Log.Capture();

        // Only a bare header follows the good frame, so the session has to close on the length
        // alone, without waiting for a body. The frame in front is still delivered.
        peer.SendRaw([.. Frames.Encode(new ChatResp { msg = "before" }), .. Frames.Header(packLen, ChatResp.protoID)]);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_CLOSED, seconds: 5));
        Assert.Equal("before", recorder.Of<ChatResp>().Single().msg);
        string expected = packLen < 8 ? "]::ProcessReceive. socket __decode wrong. ph.packLen=" : "]::ProcessReceive. frame longer than the receive buffer. ph.packLen=";
        Assert.Contains(log.Messages, m => m.Contains(expected + packLen, StringComparison.Ordinal));
        Assert.True(Pump.Until(session, () => disconnects == 1));
    }

    [Fact]
    public void GarbageBytesCloseTheSessionWithALogLineAndNothingElse()
    {
        using var log = Log.Capture();
        // The log check below accepts any ProcessReceive error, so it does not depend on which
        // length rule the bytes break.
        peer.SendGarbage(4096, seed: 7);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_CLOSED, seconds: 5));
        Assert.Equal(0, recorder.Count);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("]::ProcessReceive.", StringComparison.Ordinal));
    }

    [Fact]
    public void AReceiverThatClosesItsOwnSessionStopsTheDeliveryOfTheFramesBehind()
    {
        // The fixture's recorder stands earlier in the list, so it notes \"close\" before this
        // receiver closes the session.
        session.packageCBList.Add(new Recorder { OnMessage = m => { if (m is ChatResp { msg: "close" }) { session.Close(false); } } });
        peer.SendRaw([.. Frames.Encode(new ChatResp { msg = "close" }), .. Frames.Encode(new ChatResp { msg = "never" })]);

        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_CLOSED));
        Pump.For(session, 0.05);
        Assert.Equal(["close"], recorder.Of<ChatResp>().Select(c => c.msg));
    }

    /// <summary>
    /// Small frames have the clock read only every so many while they are cheap: frames whose receiving costs a
    /// millisecond each must still end a step at its share (4 ms), not after a run of them.
    /// </summary>
    [Fact]
    public void FramesThatCostAMillisecondEachEndTheReceiveStepAtItsShare()
    {
        // Forty frames at a millisecond each need at least 40 ms, far more than one step's share,
        // so the work has to spread over many steps.
        const int frames = 40;
        session.packageCBList.Add(new Recorder { OnMessage = static _ => SpinFor(TimeSpan.FromMilliseconds(1)) });
        var chat = Frames.Encode(new ChatResp { msg = "slow" });
        peer.SendRaw([.. Enumerable.Range(0, frames).SelectMany(_ => chat)]);

        int most = 0;
        long giveUp = Environment.TickCount64 + 30_000;
        while (recorder.Count < frames && Environment.TickCount64 < giveUp)
        {
            int before = recorder.Count;
            // Called directly instead of through Pump, so the frames delivered by a single step
            // can be counted.
            session.UpdateEarly();
            most = Math.Max(most, recorder.Count - before);
        }

        Assert.Equal(frames, recorder.Count);
        // About four frames fit into 4 ms; the limit of 6 leaves a little room for the step to
        // notice the time.
        Assert.InRange(most, 1, 6);
    }

    /// <summary>
    /// Spins instead of sleeping, because a sleep can last much longer than the single millisecond
    /// asked for and would distort the count per step.
    /// </summary>
    private static void SpinFor(TimeSpan span)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            Thread.SpinWait(20);
        }
    }
}
