using System.Globalization;
using System.Net.Sockets;
using Engine;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class Session
{
    private readonly bool[] everPooled = new bool[Reflection.Count];

    /// <summary>
    /// The receive step: takes the bytes that have arrived (into the free part of the buffer), cuts every complete
    /// frame and delivers it, and moves an incomplete tail to the front. A malformed header, or one announcing a frame
    /// the buffer can never hold, closes the session.
    /// </summary>
    private void ProcessReceive()
    {
        int length = _recvBufferLen;
        if (length >= MAX_BUFFER_SIZE)
        {
            Log.Error(logPrefix + "]::ProcessReceive error  _recvBufferLen overflow. _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details());
            Close(false);
            return;
        }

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
        length = _recvBufferLen;
        if (length < ProtoHeader.HeadLen)
        {
            return;
        }

        int offset = 0;
        bool cut = false;
        do
        {
            ph.Read(_recvBuffer.AsSpan(offset));
            int packLen = ph.packLen;
            if (packLen < ProtoHeader.HeadLen)
            {
                Log.Error(logPrefix + "]::ProcessReceive. socket __decode wrong. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
                    + ", pack offset=" + Text(offset + ProtoHeader.HeadLen) + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details());
                Close(false);
                return;
            }

            if (packLen >= MAX_BUFFER_SIZE)
            {
                // Such a frame could never complete: waiting for it would only fill the buffer first.
                Log.Error(logPrefix + "]::ProcessReceive. frame longer than the receive buffer. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
                    + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details());
                Close(false);
                return;
            }

            if (length - offset < packLen)
            {
                break;
            }

            try
            {
                var failure = ProcessPackage(ph.protoID, _recvBuffer, offset + ProtoHeader.HeadLen, packLen - ProtoHeader.HeadLen);
                if (failure is not null)
                {
                    LogPackageError(packLen, offset, length, failure);
                }
            }
            catch (Exception e)
            {
                FreeAllPooled();
                LogPackageError(packLen, offset, length, e.GetType().Name + ": " + e.Message);
            }

            // A receiver may close this session; the frames behind belong to a connection that is gone.
            if (!ReferenceEquals(Volatile.Read(ref _socket), socket) || state != SessionStatus.SS_WORKING)
            {
                return;
            }

            offset += packLen;
            cut = true;
        }
        while (length - offset >= ProtoHeader.HeadLen);

        if (cut)
        {
            int remaining = length - offset;
            if (remaining > 0)
            {
                Buffer.BlockCopy(_recvBuffer, offset, _recvBuffer, 0, remaining);
            }

            _recvBufferLen = remaining;
        }
    }

    /// <summary>
    /// Builds, decodes and delivers one message: the pooled object of its number is cleared and decoded from the body
    /// alone, then handed to every receiver in order. Answers the reason when the number has no class or the body
    /// does not decode; a receiver's exception ends the delivery of this message and reaches the caller.
    /// </summary>
    internal string? ProcessPackage(ushort number, byte[] bytes, int offset, int length)
    {
        if (RefusesNumber(number))
        {
            return null;
        }

        int slot = Reflection.SlotOf(number);
        if (slot < 0)
        {
            return "no message class for number " + Text(number);
        }

        // The number's object is marked busy while it is delivered, so a delivery of the same number that a receiver
        // sets off meanwhile decodes into an object of its own instead of overwriting this one. Marking a flag rather
        // than taking the object out of the table keeps object stores (and their write barriers) off this path.
        ref var pooled = ref pooledMessages[slot];
        IProtoObject message;
        if (pooled.Busy || pooled.Message is null)
        {
            message = MakePooled(slot, number);
            if (pooled.Message is null)
            {
                pooled.Message = message;
                pooled.Busy = true;
            }
        }
        else
        {
            message = pooled.Message;
            pooled.Busy = true;
            message.Clear();
        }

        int pos = offset;
        if (!message.TryDecode(bytes, ref pos, offset + length, out var error))
        {
            Free(ref pooled, message);
            return error.ToString();
        }

        // A receiver that throws leaves the object marked busy until the receive step frees every pooled object
        // (see ProcessReceive): no delivery is running then. Meanwhile the number's messages decode into new ones.
        var receivers = packageCBList;
        for (int i = 0; i < receivers.Count; i++)
        {
            receivers[i].OnPackage(message);
        }

        Free(ref pooled, message);
        return null;
    }

    /// <summary>Ends a delivery: the pooled object is free again; a stand-in made while it was busy is dropped.</summary>
    private static void Free(ref PooledMessage pooled, IProtoObject message)
    {
        if (ReferenceEquals(pooled.Message, message))
        {
            pooled.Busy = false;
        }
    }

    /// <summary>Frees every pooled object after a receiver's exception ended deliveries without freeing theirs.</summary>
    private void FreeAllPooled()
    {
        for (int i = 0; i < pooledMessages.Length; i++)
        {
            pooledMessages[i].Busy = false;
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

    /// <summary>A number's pooled message object and whether a delivery is using it.</summary>
    private struct PooledMessage
    {
        public IProtoObject? Message;
        public bool Busy;
    }

    private void LogPackageError(int packLen, int offset, int length, string failure) =>
        ReportPackageError(ph.protoID, packLen, offset, length, failure);

    private void WritePackageError(int packLen, int offset, int length, string failure) =>
        Log.Error(logPrefix + "]::ProcessReceive. ProcessPackage had error. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
            + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details() + ", e=" + failure);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
