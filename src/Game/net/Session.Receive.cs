using System.Globalization;
using System.Net.Sockets;
using Engine;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class Session
{
    private const int PoolInitialHolders = 1;
    private const int PoolGrowBy = 2;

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

        if (Reflection.getProtoType(number) is null)
        {
            return "no message class for number " + Text(number);
        }

        var pool = GetPool(number);
        var holder = Allocate(pool, number);
        try
        {
            var message = holder.Proto!;
            int pos = offset;
            if (!message.TryDecode(bytes, ref pos, offset + length, out var error))
            {
                return error.ToString();
            }

            for (int i = 0; i < packageCBList.Count; i++)
            {
                packageCBList[i].OnPackage(message);
            }

            return null;
        }
        finally
        {
            holder.Release();
        }
    }

    /// <summary>The pool of a number's holders, made on first use with room for one and growing by two.</summary>
    internal MessagePool<EventMessage> GetPool(ushort number)
    {
        if (!sPool.TryGetValue(number, out var pool))
        {
            pool = new MessagePool<EventMessage>(PoolInitialHolders, PoolGrowBy);
            sPool.Add(number, pool);
        }

        return pool;
    }

    /// <summary>A holder of the pool, prepared for the number: its message object cleared (or made) and both flags clear.</summary>
    internal EventMessage Allocate(MessagePool<EventMessage> pool, ushort number)
    {
        var holder = pool.Allocate();
        holder.protoID = number;
        holder.InitInst(sPool);
        holder.IsSent = false;
        holder.IsHandled = false;
        return holder;
    }

    private void LogPackageError(int packLen, int offset, int length, string failure) =>
        ReportPackageError(ph.protoID, packLen, offset, length, failure);

    private void WritePackageError(int packLen, int offset, int length, string failure) =>
        Log.Error(logPrefix + "]::ProcessReceive. ProcessPackage had error. ph.packLen=" + Text(packLen) + ", offset=" + Text(offset)
            + ", _recvBufferLen=" + Text(length) + ", max=1048576, addr = " + Details() + ", e=" + failure);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
