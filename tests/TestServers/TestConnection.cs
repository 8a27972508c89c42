using System.Net;
using System.Net.Sockets;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// One client connection of a test server: a reader thread that cuts frames, records and dispatches them, and the
/// send side with its faults (split writes, paused reading, abortive close, garbage, impossible headers). Sends may
/// come from any thread; they are serialised per connection.
/// </summary>
public sealed class TestConnection : IDisposable
{
    /// <summary>The largest frame the reader accepts; a longer one is recorded as a protocol error and closes the connection.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly TestServer server;
    private readonly Socket socket;
    private readonly Lock sendGate = new();
    private readonly ManualResetEventSlim readingAllowed = new(true);
    private readonly Thread reader;
    private volatile bool open = true;
    private int closeReported;
    private long bytesRead;
    private Timer? dribble;

    internal TestConnection(TestServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        ConnectedAt = server.Now;
        socket.NoDelay = true;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = server.Name + " connection " + id };
    }

    /// <summary>When the server accepted the connection, in its seconds (<see cref="TestServer.Now"/>).</summary>
    public double ConnectedAt { get; }

    /// <summary>The connection's number within its server, from 1.</summary>
    public int Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Bytes read from the client so far.</summary>
    public long BytesRead => Interlocked.Read(ref bytesRead);

    /// <summary>Whether the connection is open (neither side has closed it).</summary>
    public bool IsOpen => open;

    /// <summary>Per-connection state of the server's handlers (attached avatar, device id, …); use under the server's gate.</summary>
    public Dictionary<string, object?> Items { get; } = new(StringComparer.Ordinal);

    /// <summary>When above 0, every write is cut into pieces of this many bytes, sent one by one with <see cref="SplitWriteDelay"/> between.</summary>
    public int SplitWriteSize { get; set; }

    public TimeSpan SplitWriteDelay { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// How the connection misbehaves: once set to anything but <see cref="HostileMode.None"/> the server's handlers
    /// no longer answer it (what it receives is still recorded). Set it with <see cref="BeHostile"/>.
    /// </summary>
    public HostileMode Hostility { get; private set; }

    /// <summary>
    /// Turns the connection hostile: its handlers stop answering and it does what the mode says, now (a dribble goes
    /// on from a timer until the connection closes). Any thread.
    /// </summary>
    public void BeHostile(HostileMode mode)
    {
        Hostility = mode;
        switch (mode)
        {
            case HostileMode.Garbage:
                SendGarbage(4096, seed: 1966);
                break;
            case HostileMode.HugeHeader:
                SendHugeFrameHeader();
                break;
            case HostileMode.Truncated:
                var frame = HostileFrame();
                SendRaw(frame.AsSpan(0, frame.Length / 2));
                break;
            case HostileMode.OneBytePerSecond:
                var bytes = HostileFrame();
                int next = 0;
                dribble = new Timer(
                    _ =>
                    {
                        if (open && next < bytes.Length)
                        {
                            SendRaw(bytes.AsSpan(next++, 1));
                        }
                    },
                    null,
                    TimeSpan.Zero,
                    TimeSpan.FromSeconds(1));
                break;
        }
    }

    /// <summary>
    /// Sends one message as a frame, and records it once its bytes are written: a test that waits for the record
    /// knows the bytes are on their way to the client.
    /// </summary>
    public void Send(IProtoObject message)
    {
        var frame = Frames.Encode(message);
        SendRaw(frame);
        server.Record(this, MessageDirection.Out, message.ProtoID, message, null, frame.Length);
    }

    /// <summary>Sends bytes as they are (split when <see cref="SplitWriteSize"/> is set). A closed connection drops them.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        bool failed = false;
        lock (sendGate)
        {
            if (!open)
            {
                return;
            }

            try
            {
                int piece = SplitWriteSize > 0 ? SplitWriteSize : bytes.Length;
                for (int offset = 0; offset < bytes.Length; offset += piece)
                {
                    var chunk = bytes.Slice(offset, Math.Min(piece, bytes.Length - offset));
                    while (!chunk.IsEmpty)
                    {
                        int sent = socket.Send(chunk);
                        chunk = chunk[sent..];
                    }

                    if (SplitWriteSize > 0 && offset + piece < bytes.Length)
                    {
                        Thread.Sleep(SplitWriteDelay);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                failed = true;
            }
        }

        if (failed)
        {
            MarkClosed();
        }
    }

    /// <summary>Sends random bytes (reproducible from the seed).</summary>
    public void SendGarbage(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        SendRaw(bytes);
    }

    /// <summary>Sends a header announcing a frame of <paramref name="packLen"/> bytes (2 GB by default) and nothing behind it.</summary>
    public void SendHugeFrameHeader(int packLen = int.MaxValue, ushort number = 50002) => SendRaw(Frames.Header(packLen, number));

    /// <summary>Stops taking bytes from the socket: the client's sends back up once the kernel buffers are full.</summary>
    public void PauseReading() => readingAllowed.Reset();

    public void ResumeReading() => readingAllowed.Set();

    /// <summary>Closes with a reset (linger 0), as a crashed peer does.</summary>
    public void AbortiveClose()
    {
        lock (sendGate)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
        }

        MarkClosed();
    }

    /// <summary>Closes both directions in order, as a server that ends the connection does.</summary>
    public void Close()
    {
        lock (sendGate)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client may have gone first.
            }

            socket.Close();
        }

        MarkClosed();
    }

    public void Dispose()
    {
        dribble?.Dispose();
        Close();
        readingAllowed.Set();
        if (reader.IsAlive && Thread.CurrentThread != reader)
        {
            reader.Join(TimeSpan.FromSeconds(2));
        }

        readingAllowed.Dispose();
    }

    internal void Start() => reader.Start();

    /// <summary>A real answer of the server's kind, long enough that a dribble of it outlasts any test: a world chat line.</summary>
    private static byte[] HostileFrame() => Frames.Encode(new ChatResp { channelID = 0, msg = new string('~', 400), sourceName = "hostile" });

    /// <summary>Reports the close once; never under the send lock, as the report may send to other connections.</summary>
    private void MarkClosed()
    {
        open = false;
        dribble?.Dispose();
        if (Interlocked.Exchange(ref closeReported, 1) == 0)
        {
            server.OnConnectionClosed(this);
        }
    }

    private void ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        int length = 0;
        try
        {
            while (open)
            {
                readingAllowed.Wait();
                if (!open)
                {
                    break;
                }

                if (length == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }

                int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (n == 0)
                {
                    break;
                }

                length += n;
                Interlocked.Add(ref bytesRead, n);
                int offset = 0;
                while (length - offset >= Frames.HeaderLength)
                {
                    int packLen = Frames.ReadLength(buffer.AsSpan(offset));
                    ushort number = Frames.ReadNumber(buffer.AsSpan(offset));
                    if (packLen < Frames.HeaderLength || packLen > MaxFrameLength)
                    {
                        server.Record(this, MessageDirection.In, number, null, "bad frame length " + packLen, packLen);
                        return;
                    }

                    if (length - offset < packLen)
                    {
                        if (packLen > buffer.Length)
                        {
                            Array.Resize(ref buffer, packLen);
                        }

                        break;
                    }

                    OnFrame(number, buffer, offset + Frames.HeaderLength, packLen);
                    offset += packLen;
                }

                if (offset > 0)
                {
                    Buffer.BlockCopy(buffer, offset, buffer, 0, length - offset);
                    length -= offset;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The connection ended; the finally below reports it.
        }
        finally
        {
            lock (sendGate)
            {
                open = false;
                socket.Close();
            }

            MarkClosed();
        }
    }

    private void OnFrame(ushort number, byte[] buffer, int bodyStart, int packLen)
    {
        int bodyEnd = bodyStart + packLen - Frames.HeaderLength;
        Reflection.TryDecodeNew(number, buffer, bodyStart, bodyEnd, out var message, out var error);
        bool decoded = message is not null && !error.IsError;
        var recorded = server.Record(this, MessageDirection.In, number, decoded ? message : null, decoded ? null : error.ToString(), packLen);
        if (decoded)
        {
            server.Dispatch(this, recorded);
        }
    }
}
