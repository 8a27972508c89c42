/*
 * Tests what Session.Send puts into the write buffer and how that buffer then leaves through the
 * socket. Send appends a frame, enciphered when the session has a key, and the bytes move when the
 * session is pumped through UpdateEarly and UpdateLate. Tests of the buffer's content therefore
 * use a session without a working connection, while tests of order connect to a RawTestServer and
 * read its log. There the ChatReq frames carry their place in targetID, so a lost, doubled or
 * swapped frame shows as a wrong sequence.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class SendPathTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly RawTestServer server = new();

    public SendPathTests() => server.Start();

    public void Dispose()
    {
        server.Dispose();
        NetHost.ResetNetStatics();
    }

    /// <summary>A chat request whose frame is exactly the given size (header 8, fields 14, then the text).</summary>
    private static ChatReq FrameOf(int frameBytes, int tag = 0) => new() { targetID = (ulong)tag, msg = new string('x', frameBytes - 22) };

    /// <summary>
    /// Columns are the fill, whether the message is important, and whether it is written. The
    /// switch lies at 204,800 bytes (200 x 1024): a buffer filled to exactly that still takes an
    /// unimportant message, one byte more and it is dropped, while important ones are still taken.
    /// </summary>
    public static TheoryData<int, bool, bool> Fills => new()
    {
        { 204_800, false, true },
        { 204_801, false, false },
        { 204_801, true, true },
        { 600_000, true, true },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AboveTheSwitchSizeOnlyImportantMessagesAreWritten(int fill, bool important, bool written)
    {
        var session = new Session("scene", clock.Read);
        // The fill is made of full - 1 frames of 1024 bytes and a last frame with the rest.
        // Holding one frame back keeps the last one above the 22 bytes FrameOf needs: 204,801
        // gives 199 frames and a last one of 1025 bytes, not a remainder of 1.
        int full = fill / 1024;
        for (int i = 0; i < full - 1; i++)
        {
            session.Send(FrameOf(1024), true);
        }

        session.Send(FrameOf(fill - (1024 * (full - 1))), true);
        Assert.Equal(fill, session.WriteBufferFill);
        using var log = Log.Capture();

        session.Send(new UpdateProp(), important);
        // A written UpdateProp takes 12 bytes, 8 of them the header. A dropped one leaves the fill
        // as it was and logs one line.
        Assert.Equal(written ? fill + 12 : fill, session.WriteBufferFill);
        Assert.Equal(written ? 0 : 1, log.Messages.Count(m => m == "buffer overflow, drop proto: 50042"));
    }

    [Fact]
    public void ImportantMessagesPastTheBufferSizeGrowItAndAllArriveInOrder()
    {
        var (session, peer) = Connected();
        for (int i = 0; i < 1100; i++)
        {
            session.Send(FrameOf(1024, i), true);
        }

        // No pump has run yet, so all 1100 x 1024 bytes are still in the buffer. They were sent as
        // important because unimportant messages would be dropped above the switch size.
        Assert.Equal(1_126_400, session.WriteBufferFill);
        Assert.True(session.WriteBufferBytes.Length >= 1_126_400);
        Assert.True(Pump.Until(session, () => server.Log.CountReceived(ChatReq.protoID) == 1100));
        Assert.Equal(Enumerable.Range(0, 1100).Select(i => (ulong)i), server.Log.ReceivedOf<ChatReq>().Select(m => m.targetID));
        Assert.Empty(server.Log.Where(m => m.DecodeError is not null));
        session.Close(false);
        // Keeps the server's connection object reachable up to here, so the garbage collector
        // cannot take it while frames are still arriving.
        GC.KeepAlive(peer);
    }

    [Fact]
    public void WriteOrderHoldsAcrossPartialSendsAndAStalledPeer()
    {
        var (session, peer) = Connected();
        // Frames of 100 to 999 bytes against chunks of 1000 make sends end in the middle of a
        // frame, so the next send has to go on from the right byte.
        session.MaxSendChunk = 1000;
        peer.PauseReading();
        int next = 0;
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 25; i++)
            {
                session.Send(FrameOf(100 + ((next * 37) % 900), next), true);
                next++;
            }

            // Pumped by hand while the peer reads nothing, so new frames are written behind bytes
            // that have not left yet. After 40 rounds of 25 frames next stands at 1000.
            session.UpdateEarly();
            session.UpdateLate();
            Thread.Sleep(1);
        }

        peer.ResumeReading();
        Assert.True(Pump.Until(session, () => server.Log.CountReceived(ChatReq.protoID) == next));
        Assert.Equal(Enumerable.Range(0, next).Select(i => (ulong)i), server.Log.ReceivedOf<ChatReq>().Select(m => m.targetID));
        session.Close(false);
    }

    [Fact]
    public void AMessageWrittenWhileASendIsInFlightLeavesWithTheNextSendAfterTheInFlightBytes()
    {
        var (session, _) = Connected();
        // With chunks of 64 bytes the 200-byte frame needs at least four sends (64 + 64 + 64 + 8),
        // so frames 2 and 3 are written while much of frame 1 still waits.
        session.MaxSendChunk = 64;
        session.Send(FrameOf(200, 1), true);
        session.UpdateLate();
        session.Send(FrameOf(50, 2), true);
        session.Send(FrameOf(50, 3), true);
        Assert.True(Pump.Until(session, () => server.Log.CountReceived(ChatReq.protoID) == 3));
        Assert.Equal([1ul, 2, 3], server.Log.ReceivedOf<ChatReq>().Select(m => m.targetID));
        session.Close(false);
    }

    [Fact]
    public void FramesWrittenBeforeACloseAreDroppedAndTheReconnectStartsWithWhatCameAfter()
    {
        var session = new Session("scene", clock.Read);
        session.Init(server.Host, server.Port, "");
        session.Send(FrameOf(100, 1), true);
        // Close(true) keeps the session for a reconnect but empties its buffers: frame 1 is gone,
        // and frame 2 opens the stream of the new connection.
        session.Close(true);
        Assert.Equal(0, session.PendingSendBytes);
        session.Send(FrameOf(100, 2), true);

        // Ten seconds is longer than the wait between two connect attempts, so the pump connects
        // by itself; this test makes no call to Connect.
        clock.Now += 10;
        Assert.True(Pump.Until(session, () => server.Log.CountReceived(ChatReq.protoID) == 1));
        Assert.Equal([2ul], server.Log.ReceivedOf<ChatReq>().Select(m => m.targetID));
        session.Close(false);
    }

    [Fact]
    public void WithoutAKeyTheBufferHoldsExactlyHeaderAndBody()
    {
        // A session that was not initialised has no key, so its buffer has to equal the plain
        // encoding byte for byte.
        var session = new Session("game", clock.Read);
        var message = new ClientAuthReq("account", "password");
        session.Send(message, true);
        var expected = Frames.Encode(message);
        Assert.Equal(expected, session.WriteBufferBytes.AsSpan(0, session.WriteBufferFill).ToArray());
    }

    [Fact]
    public void WithAKeyHeaderAndBodyAreEncipheredWithAStreamThatRunsOnAcrossFrames()
    {
        using var listener = new PendingConnectListener();
        var session = new Session("game", clock.Read);
        // The key is passed with spaces around it, while the expected cipher below takes it
        // without them: Init has to trim it.
        session.Init(listener.Host, listener.Port, " k3y ");
        // The connect stays pending, so both frames remain in the buffer to be compared.
        session.Connect(false);
        var first = new ClientAuthReq("a", "b");
        var second = new SceneClientPulse();
        session.Send(first, true);
        session.Send(second, true);

        byte[] plain = [.. Frames.Encode(first), .. Frames.Encode(second)];
        var cipher = new RC4Encryption();
        cipher.makeSBox("k3y");
        // Enciphers both frames in one pass and in place, so the cipher's state runs from the
        // first frame into the second. A session that restarted the cipher for each frame would
        // produce other bytes for the second one.
        cipher.encryption(plain, 0, plain.Length);
        Assert.Equal(plain, session.WriteBufferBytes.AsSpan(0, session.WriteBufferFill).ToArray());
        session.Close(false);
    }

    [Fact]
    public void AMessageThatFailsToEncodeIsLoggedAndLeavesTheBufferAsItWas()
    {
        var session = new Session("scene", clock.Read);
        session.Send(FrameOf(100), true);
        using var log = Log.Capture();
        session.Send(new ThrowingMessage(), true);
        // A failed encode may leave no header or partial body behind, or the peer would lose the
        // frame boundaries of everything that follows.
        Assert.Equal(100, session.WriteBufferFill);
        Assert.Contains(log.Messages, m => m.StartsWith("Session[scene]::Send<Proto> had except. addr=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns once both ends exist: the session is pumped to SS_WORKING, then the server's end is
    /// awaited for up to five seconds. The caller closes the session; the server goes with Dispose.
    /// </summary>
    private (Session Session, TestConnection Peer) Connected()
    {
        var session = new Session("scene", clock.Read);
        session.Init(server.Host, server.Port, "");
        session.Connect(false);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_WORKING));
        var peer = server.WaitForConnection(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no connection");
        return (session, peer);
    }

    private sealed class ThrowingMessage : IProtoObject
    {
        public ushort ProtoID => 50002;

        public string ProtoIDString => "50002";

        public List<byte> __encode() => throw new NotSupportedException();

        /// <summary>
        /// Replaces a null buffer with an empty array before it throws, so the caller's reference
        /// is not null afterwards.
        /// </summary>
        public int __encode([System.Diagnostics.CodeAnalysis.NotNull] ref byte[]? buffer, int offset)
        {
            buffer ??= [];
            throw new InvalidOperationException("cannot encode");
        }

        public int __encode(ArrayBuffer blob) => throw new NotSupportedException();

        public int __decode(byte[] data, ref int pos) => throw new NotSupportedException();

        public int __decode(byte[] data, ref int pos, int end) => throw new NotSupportedException();

        public bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error) => throw new NotSupportedException();

        public void Clear()
        {
        }
    }
}
