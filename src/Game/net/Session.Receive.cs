using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class Session
{
    private bool[] everPooled;

    // The number of the last frame delivered and its slot: frames of one number usually come in runs, and a kept
    // slot lets the next frame's lookup start without waiting for the table read that depends on its bytes.
    private int lastNumber = -1;
    private int lastSlot;

    // While frames are cut and delivered: the socket they came from and the offset of the frame being delivered.
    private Socket? deliveringSocket;
    private int deliveringAt;

    /// <summary>
    /// How many bytes of storage a pooled received message may take on before it is let go after its message is
    /// handled (see <see cref="KeepOrLetGo"/>): far more than the messages of a busy scene grow an object to, so the
    /// pools of a steady game are kept, while a connection's pooled messages together stay within a few tens of
    /// megabytes whatever comes in.
    /// </summary>
    internal const long MaxPooledGrowthBytes = 256 * 1024;

    /// <summary>What <see cref="CutAndDeliver"/> answers for a header that closes the session.</summary>
    private const int HeaderFault = -2;

    /// <summary>
    /// The receive step: takes the bytes that have arrived (into the free part of the buffer), cuts complete frames
    /// and delivers them for at most its share of the frame (<see cref="ReceiveShareSeconds"/>), and moves what is
    /// left, an incomplete tail or frames for the next step, to the front. A full buffer takes nothing more from the
    /// socket, where TCP then holds the sender back. A malformed header, or one announcing a frame the buffer can
    /// never hold, closes the session.
    /// </summary>
    private void ProcessReceive()
    {
        var socket = Volatile.Read(ref _socket);
        if (socket is null)
        {
            return;
        }

        try
        {
            // Drain what the socket holds now; a would-block answer means nothing more has arrived.
            while (_recvBufferLen < MAX_BUFFER_SIZE)
            {
                int n = socket.Receive(_recvBuffer, _recvBufferLen, MAX_BUFFER_SIZE - _recvBufferLen, SocketFlags.None, out var error);
                if (!ReceiveCompleted(n, error))
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + "]::ProcessReceive. had except . ph.packLen=, _recvBufferLen=" + Text(_recvBufferLen) + ", max=1048576, addr = " + Details() + ", e=" + e.Message);
        }

        // Frames that arrived before a failure or the peer's close are still delivered.
        int length = _recvBufferLen;
        if (length < ProtoHeader.HeadLen)
        {
            return;
        }

        int offset = DeliverFrames(_recvBuffer, length, socket, ShareDeadline());
        NoteDelivered(offset);
        if (offset <= 0)
        {
            // Nothing was cut, or the session was closed by a bad header or by a receiver.
            return;
        }

        int remaining = length - offset;
        if (remaining > 0)
        {
            Buffer.BlockCopy(_recvBuffer, offset, _recvBuffer, 0, remaining);
        }

        _recvBufferLen = remaining;
    }

    /// <summary>
    /// Cuts every complete frame of <c>bytes[0, length)</c> and delivers it (see <see cref="ProcessPackage"/>), until
    /// the <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp) has passed; answers the offset of the
    /// first frame not delivered, or -1 when the session closed meanwhile: a header
    /// that is malformed or announces a frame the buffer can never hold closes it, and so may a receiver. A frame
    /// that fails (it does not decode, or a receiver throws) is logged and the next one is delivered.
    /// <paramref name="socket"/> is the socket the bytes came from: once the session has another, or stopped
    /// working, the frames behind belong to a connection that is gone. Main thread, inside the receive step.
    /// </summary>
    internal int DeliverFrames(byte[] bytes, int length, Socket socket, long deadline = long.MaxValue)
    {
        // A receiver may pump this session again; the outer step's frame and socket are given back after it.
        var outerSocket = deliveringSocket;
        int outerAt = deliveringAt;
        deliveringSocket = socket;
        int at = 0;
        try
        {
            while (true)
            {
                // The handler stays outside the loop that cuts and delivers, so that loop keeps its values in
                // registers; a receiver's exception ends one frame, and the loop starts again behind it.
                try
                {
                    at = CutAndDeliver(bytes, at, length, deadline);
                    if (at == HeaderFault)
                    {
                        CloseForHeader(bytes, deliveringAt, length);
                        return -1;
                    }

                    return at;
                }
                catch (Exception e)
                {
                    FreeAllPooled();
                    at = deliveringAt;
                    ReportPackageError(bytes, at, length, e.GetType().Name + ": " + e.Message);
                    if (!StillReceiving())
                    {
                        return -1;
                    }

                    at += BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                }
            }
        }
        finally
        {
            deliveringSocket = outerSocket;
            deliveringAt = outerAt;
        }
    }

    /// <summary>
    /// <see cref="DeliverFrames(byte[], int, Socket, long)"/> on bytes that did not come through the receive buffer, as if
    /// they had come from the session's current socket: for benchmarks. Answers -1 when the session has no socket.
    /// </summary>
    internal int DeliverFrames(byte[] bytes, int length) =>
        Volatile.Read(ref _socket) is { } socket ? DeliverFrames(bytes, length, socket) : -1;

    /// <summary>
    /// The loop of <see cref="DeliverFrames(byte[], int, Socket, long)"/> from <paramref name="at"/> on: answers the offset
    /// of the first frame that is not complete, -1 when the session stopped receiving, or <see cref="HeaderFault"/>.
    /// The frame being delivered is kept in <see cref="deliveringAt"/>, so a failure can name it while the loop keeps
    /// no more than the buffer, its length and the offset across the delivery.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CutAndDeliver(byte[] bytes, int at, int length, long deadline)
    {
        while (length - at >= ProtoHeader.HeadLen)
        {
            // One clock read a frame: a single message can cost a thousand times another (a batch of commands).
            if (Stopwatch.GetTimestamp() > deadline)
            {
                break;
            }

            int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if ((uint)(packLen - ProtoHeader.HeadLen) >= MAX_BUFFER_SIZE - ProtoHeader.HeadLen)
            {
                deliveringAt = at;
                return HeaderFault;
            }

            if (length - at < packLen)
            {
                break;
            }

            ushort number = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 6));
            deliveringAt = at;
            int body = at + ProtoHeader.HeadLen;
            at += packLen;
            if (ProcessPackage(number, bytes, body, packLen - ProtoHeader.HeadLen) is { } failure)
            {
                ReportFrameFailure(bytes, length, failure);
            }

            if (!StillReceiving())
            {
                return -1;
            }
        }

        return at;
    }

    /// <summary>Whether the session still works on the socket the bytes came from; a receiver may have closed it.</summary>
    private bool StillReceiving() =>
        ReferenceEquals(Volatile.Read(ref _socket), deliveringSocket) && state == SessionStatus.SS_WORKING;

    /// <summary>Logs the failure of the frame being delivered (it did not decode, or its number has no class).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReportFrameFailure(byte[] bytes, int length, string failure) => ReportPackageError(bytes, deliveringAt, length, failure);

    /// <summary>Reports a failure of the frame at <paramref name="offset"/>, named by its header.</summary>
    private void ReportPackageError(byte[] bytes, int offset, int length, string failure)
    {
        int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
        ushort number = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 6));
        ReportPackageError(number, packLen, offset, length, failure);
    }

    /// <summary>Closes the session for a header that is malformed or announces a frame longer than the buffer.</summary>
    private void CloseForHeader(byte[] bytes, int offset, int length)
    {
        int packLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
        if (packLen < ProtoHeader.HeadLen)
        {
            Log.Error(logPrefix + "]::ProcessReceive. socket __decode wrong. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
                + ", pack offset=" + Text(offset + ProtoHeader.HeadLen) + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details());
        }
        else
        {
            // Such a frame could never complete: waiting for it would only fill the buffer first.
            Log.Error(logPrefix + "]::ProcessReceive. frame longer than the receive buffer. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
                + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details());
        }

        Close(false);
    }

    /// <summary>
    /// Builds, decodes and delivers one message: the pooled object of its number is cleared and decoded from the body
    /// alone, then handed to every receiver in order. A number this connection may not send is dropped undecoded.
    /// Answers the reason when the number has no class or the body does not decode; a receiver's exception ends the
    /// delivery of this message and reaches the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal string? ProcessPackage(ushort number, byte[] bytes, int offset, int length)
    {
        int slot = lastSlot;
        var pool = pooledMessages;
        if (number != lastNumber)
        {
            slot = Reflection.SlotOf(number);
            if ((uint)slot >= (uint)pool.Length)
            {
                return Unregistered(number);
            }

            lastNumber = number;
            lastSlot = slot;
        }

        // The number's slot holds its pooled object and two flags: refused on this connection, busy delivering. The
        // common frame (an accepted number whose object exists and is free) tests one byte and takes the object.
        ref var pooled = ref pool[slot];
        var message = pooled.Message;
        if (pooled.Flags != 0 || message is null)
        {
            return ProcessPackageSlow(ref pooled, slot, number, bytes, offset, length);
        }

        // The object is marked busy while it is delivered, so a delivery of the same number that a receiver sets off
        // meanwhile decodes into an object of its own instead of overwriting this one. Marking a flag rather than
        // taking the object out of the table keeps object stores (and their write barriers) off this path.
        pooled.Flags = PooledMessage.Busy;
        long grownBefore = StorageGrowth.Bytes;
        message.Clear();
        int pos = offset;
        bool decoded = message.TryDecode(bytes, ref pos, offset + length, out var error);
        long grown = StorageGrowth.Bytes - grownBefore;
        if (!decoded)
        {
            return DecodeFailed(ref pooled, error, grown);
        }

        // A receiver that throws leaves the object marked busy until the receive step frees every pooled object
        // (see DeliverFrames): no delivery is running then. Meanwhile the number's messages decode into new ones.
        Deliver(message);

        // Only the busy mark is dropped: a receiver may have changed what the connection accepts meanwhile.
        pooled.Flags &= unchecked((byte)~PooledMessage.Busy);
        if (grown != 0)
        {
            KeepOrLetGo(ref pooled, grown);
        }

        return null;
    }

    /// <summary>
    /// Adds what a decode made to the pooled object's count; past <see cref="MaxPooledGrowthBytes"/> the object is
    /// let go once its message is handled, with every spare and buffer capacity it holds, and the number's next
    /// frame starts a fresh one. Messages of one shape stop growing their object once warm, so only a stream of
    /// ever-new shapes (a long payload in a new slot each time, say) comes here, and it can no longer pile up
    /// storage for the rest of the session.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void KeepOrLetGo(ref PooledMessage pooled, long grown)
    {
        pooled.Grown += grown;
        if (pooled.Grown > MaxPooledGrowthBytes && (pooled.Flags & PooledMessage.Busy) == 0)
        {
            pooled.Message = null;
            pooled.Grown = 0;
        }
    }

    /// <summary>A number without a message class: dropped when the connection may not send it, else a failure.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string? Unregistered(ushort number) => RefusesUnregistered(number) ? null : "no message class for number " + Text(number);

    /// <summary>A body that did not decode into the pooled object: the object is free again; the answer is the reason.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string DecodeFailed(ref PooledMessage pooled, ProtoDecodeError error, long grown)
    {
        pooled.Flags &= unchecked((byte)~PooledMessage.Busy);
        if (grown != 0)
        {
            KeepOrLetGo(ref pooled, grown);
        }

        return error.ToString();
    }

    /// <summary>
    /// The rest of <see cref="ProcessPackage"/>: a refused number, the first message of a number (its object is made
    /// and pooled), or a message that arrives while the number's object is being delivered (decoded into a new one).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string? ProcessPackageSlow(ref PooledMessage pooled, int slot, ushort number, byte[] bytes, int offset, int length)
    {
        if ((pooled.Flags & PooledMessage.Refused) != 0)
        {
            Refuse(number);
            return null;
        }

        var message = MakePooled(slot, number);
        bool owned = pooled.Message is null;
        if (owned)
        {
            pooled.Message = message;
            pooled.Flags |= PooledMessage.Busy;
        }

        long grownBefore = StorageGrowth.Bytes;
        int pos = offset;
        bool decoded = message.TryDecode(bytes, ref pos, offset + length, out var error);
        long grown = StorageGrowth.Bytes - grownBefore;
        if (decoded)
        {
            Deliver(message);
        }

        Free(ref pooled, owned);
        if (owned)
        {
            // A stand-in made while the pooled object was busy is dropped anyway; only the pooled one is counted.
            KeepOrLetGo(ref pooled, grown);
        }

        return decoded ? null : error.ToString();
    }

    /// <summary>Hands the message to every receiver in order; a receiver added or removed by an earlier one counts at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Deliver(IProtoObject message)
    {
        var receivers = packageCBList;
        for (int i = 0; i < receivers.Count; i++)
        {
            receivers[i].OnPackage(message);
        }
    }

    /// <summary>Ends a delivery: the pooled object is free again; a stand-in made while it was busy is dropped.</summary>
    private static void Free(ref PooledMessage pooled, bool owned)
    {
        if (owned)
        {
            pooled.Flags &= unchecked((byte)~PooledMessage.Busy);
        }
    }

    /// <summary>Frees every pooled object after a receiver's exception ended deliveries without freeing theirs.</summary>
    private void FreeAllPooled()
    {
        for (int i = 0; i < pooledMessages.Length; i++)
        {
            pooledMessages[i].Flags &= unchecked((byte)~PooledMessage.Busy);
        }
    }

    /// <summary>A new message object of the number: its first message, or one that arrives while the pooled one is in use.</summary>
    private IProtoObject MakePooled(int slot, ushort number)
    {
        if (!everPooled[slot])
        {
            everPooled[slot] = true;
            pooledNumbers++;
        }

        return Reflection.Create(number)!;
    }

    /// <summary>A number's pooled message object, whether a delivery is using it and whether the connection refuses the number.</summary>
    private struct PooledMessage
    {
        public const byte Busy = 1;
        public const byte Refused = 2;

        public IProtoObject? Message;
        public byte Flags;

        /// <summary>Bytes of storage the object's decodes have made since it was made (see <see cref="StorageGrowth"/>).</summary>
        public long Grown;
    }

    private void WritePackageError(int packLen, int offset, int length, string failure) =>
        Log.Error(logPrefix + "]::ProcessReceive. ProcessPackage had error. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
            + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details() + ", e=" + failure);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
