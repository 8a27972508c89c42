using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Bench.Net;

/// <summary>
/// The receive pump over real loopback TCP: 64-byte messages (<see cref="EntityControl"/>, a 72-byte frame) pushed
/// by a sender thread, cut, decoded into the pooled message object and handed to a receiver by
/// <see cref="Session.UpdateEarly"/>; beside it, in the same run, a bare loop that only cuts frames from the same
/// bytes, the cut-and-decode path without the socket, and a bare socket loop that reads the same stream from its own
/// loopback connection into one buffer and cuts the frames in place (no decode, no delivery). The session checks each
/// number against the scene connection's families, as the game's scene session does; the in-memory path of a session
/// without that check shows what it costs. Each operation is one message.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class ReceivePumpBenchmarks
{
    private const int Messages = 10_000;

    private readonly SemaphoreSlim go = new(0);
    private readonly CountingReceiver receiver = new();
    private readonly IProtoObject decodeTarget = new EntityControl();
    private byte[] batch = null!;
    private Socket listener = null!;
    private Socket serverSide = null!;
    private Socket unfilteredServerSide = null!;
    private Socket rawServerSide = null!;
    private Socket rawClient = null!;
    private byte[] rawBuffer = null!;
    private int rawLength;
    private volatile Socket? sendTarget;
    private Thread sender = null!;
    private Session session = null!;
    private Session unfiltered = null!;
    private volatile bool running;

    [GlobalSetup]
    public void Setup()
    {
        byte[]? body = null;
        int n = new EntityControl { eid = 5, agentNo = 1, collision = 0.5, stateChageTime = 2 }.__encode(ref body, 0);
        var frame = new byte[8 + n];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), EntityControl.protoID);
        body.AsSpan(0, n).CopyTo(frame.AsSpan(8));
        batch = new byte[frame.Length * Messages];
        for (int i = 0; i < Messages; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        ushort port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;

        session = new Session("scene", static () => 100f) { AcceptsNumber = MessageFamilies.IsSceneNumber };
        serverSide = Connect(session, port);
        unfiltered = new Session("scene", static () => 100f);
        unfilteredServerSide = Connect(unfiltered, port);

        // The bare loop's own connection, set up as the session sets up its socket.
        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = 212_992,
            NoDelay = true,
        };
        rawClient.Connect(new IPEndPoint(IPAddress.Loopback, port));
        rawClient.Blocking = false;
        rawServerSide = listener.Accept();
        rawBuffer = new byte[Session.MAX_BUFFER_SIZE];

        running = true;
        sender = new Thread(SendLoop) { IsBackground = true };
        sender.Start();
    }

    private Socket Connect(Session client, ushort port)
    {
        client.Init("127.0.0.1", port, "");
        client.Connect(false);
        var accepted = listener.Accept();
        while (client.state != SessionStatus.SS_WORKING)
        {
            client.UpdateEarly();
            Thread.Sleep(1);
        }

        client.packageCBList.Add(receiver);
        return accepted;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        running = false;
        go.Release();
        sender.Join();
        session.Close(false);
        unfiltered.Close(false);
        serverSide.Dispose();
        unfilteredServerSide.Dispose();
        rawClient.Dispose();
        rawServerSide.Dispose();
        listener.Dispose();
    }

    /// <summary>Only cuts the frames (reads each header and steps over the frame), nothing else.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int CutFramesOnly()
    {
        var bytes = batch;
        int offset = 0;
        int frames = 0;
        while (bytes.Length - offset >= 8)
        {
            int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
            ushort number = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 6));
            if (packLen < 8 || bytes.Length - offset < packLen)
            {
                break;
            }

            frames += number == EntityControl.protoID ? 1 : 0;
            offset += packLen;
        }

        return frames;
    }

    /// <summary>
    /// Cuts and decodes each frame into one object held here (cleared first), from the same bytes in memory: the work
    /// of cutting and decoding alone, without the session's per-number pool and delivery.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutAndDecodeOnly()
    {
        var bytes = batch;
        var message = decodeTarget;
        int offset = 0;
        int decoded = 0;
        while (bytes.Length - offset >= 8)
        {
            int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
            message.Clear();
            int pos = offset + 8;
            decoded += message.TryDecode(bytes, ref pos, offset + packLen, out _) ? 1 : 0;
            offset += packLen;
        }

        return decoded;
    }

    /// <summary>
    /// Cuts each frame here and hands it to <see cref="Session.ProcessPackage"/>, from the same bytes in memory: the
    /// number checked against the connection's families, decoded into the number's pooled object and delivered.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutAndDecodeInMemory() => ProcessEach(session);

    /// <summary>The same through a session that accepts every number: the difference is the number check.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int CutAndDecodeInMemoryUnchecked() => ProcessEach(unfiltered);

    /// <summary>
    /// The session's own receive step over the same bytes in memory (<see cref="Session.DeliverFrames(byte[], int)"/>):
    /// it cuts the frames itself, with every header check and the check after each delivery that the connection
    /// still stands, as the pump does after its socket reads.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int SessionReceiveStepInMemory() => session.DeliverFrames(batch, batch.Length);

    private int ProcessEach(Session target)
    {
        var bytes = batch;
        int offset = 0;
        while (bytes.Length - offset >= 8)
        {
            int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
            ushort number = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 6));
            target.ProcessPackage(number, bytes, offset + 8, packLen - 8);
            offset += packLen;
        }

        return receiver.Count;
    }

    /// <summary>The whole receive pump over loopback TCP: socket reads, cutting, decoding and delivery.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReceivePumpOverLoopback()
    {
        int target = receiver.Count + Messages;
        sendTarget = serverSide;
        go.Release();
        while (receiver.Count < target)
        {
            session.UpdateEarly();
        }

        return receiver.Count;
    }

    /// <summary>
    /// A bare socket loop over the same stream: non-blocking reads into one buffer, each followed by cutting the
    /// complete frames in place and moving the incomplete tail to the front.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int BareSocketReadAndCut()
    {
        int frames = 0;
        sendTarget = rawServerSide;
        go.Release();
        var bytes = rawBuffer;
        while (frames < Messages)
        {
            int n = rawClient.Receive(bytes, rawLength, bytes.Length - rawLength, SocketFlags.None, out var error);
            if (n <= 0 || error != SocketError.Success)
            {
                continue;
            }

            rawLength += n;
            int offset = 0;
            while (rawLength - offset >= 8)
            {
                int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
                ushort number = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 6));
                if (packLen < 8 || rawLength - offset < packLen)
                {
                    break;
                }

                frames += number == EntityControl.protoID ? 1 : 0;
                offset += packLen;
            }

            if (offset > 0)
            {
                Buffer.BlockCopy(bytes, offset, bytes, 0, rawLength - offset);
                rawLength -= offset;
            }
        }

        return frames;
    }

    private void SendLoop()
    {
        while (true)
        {
            go.Wait();
            if (!running)
            {
                return;
            }

            var target = sendTarget!;
            int sent = 0;
            while (sent < batch.Length)
            {
                sent += target.Send(batch, sent, batch.Length - sent, SocketFlags.None);
            }
        }
    }

    private sealed class CountingReceiver : IReceivePackage
    {
        public int Count { get; private set; }

        public void OnPackage(IProtoObject message) => Count++;
    }
}
