using System.Globalization;
using Engine;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class Session
{
    /// <summary>
    /// Writes one frame (header, then the message's bytes) into the write buffer, whatever the state: frames
    /// written before the connection works leave after the connect unless a close empties the buffers first. Above
    /// 204,800 buffered bytes an unimportant message is dropped with "buffer overflow, drop proto: {0}"; important
    /// ones are always written, growing the buffer when needed. Never throws. Main thread.
    /// </summary>
    public void Send(IProtoObject message, bool important)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            ushort number = message.ProtoID;
            _ph.reserve = 0;
            _ph.protoID = number;
            var write = doubleSendBuffer[writeBufferIndex];
            int o = write._endOffset;
            if (o > SWITCH_BUFFER_SIZE && !important)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "buffer overflow, drop proto: {0}", number));
                return;
            }

            byte[]? buffer = write._sendBuffer;
            int n = message.__encode(ref buffer, o + ProtoHeader.HeadLen);
            write._sendBuffer = buffer;
            _ph.packLen = n + ProtoHeader.HeadLen;
            _ph.Write(buffer.AsSpan(o));
            write._endOffset = o + ProtoHeader.HeadLen + n;
            if (_encrypt.Length > 0)
            {
                _rc4Send.encryption(buffer, o, n + ProtoHeader.HeadLen);
            }
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + "]::Send<Proto> had except. addr=" + Details() + ", e=" + e.Message);
        }
    }

    /// <summary>
    /// The send step: goes on with the in-flight buffer until every byte of it went out, then swaps in the write
    /// buffer so that new frames go into the emptied one. Answers true when a send was left in flight. A failure to
    /// start a send closes the session for a reconnect.
    /// </summary>
    private bool ProcessSendRemain()
    {
        if (state != SessionStatus.SS_WORKING)
        {
            return false;
        }

        try
        {
            var send = doubleSendBuffer[sendBufferIndex];
            byte[] array;
            int start;
            int count;
            if (Volatile.Read(ref send._startOffset) == send._endOffset)
            {
                Volatile.Write(ref send._startOffset, 0);
                send._endOffset = 0;
                var write = doubleSendBuffer[writeBufferIndex];
                if (write._startOffset >= write._endOffset)
                {
                    return false;
                }

                sendBufferIndex = writeBufferIndex;
                writeBufferIndex = GetNextBufferIndex();
                array = write._sendBuffer;
                start = write._startOffset;
                count = write._endOffset - write._startOffset;
            }
            else
            {
                array = send._sendBuffer;
                start = Volatile.Read(ref send._startOffset);
                count = send._endOffset - start;
            }

            if (count <= 0)
            {
                return false;
            }

            var socket = Volatile.Read(ref _socket) ?? throw new InvalidOperationException("the session has no socket");
            sendContext.SetBuffer(array, start, Math.Min(count, MaxSendChunk));
            sendContext.UserToken = socket;
            if (socket.SendAsync(sendContext))
            {
                return true;
            }

            SendCompleted(sendContext);
            return false;
        }
        catch (Exception e)
        {
            sendContext.UserToken = null;
            Log.Error(logPrefix + "]::ProcessSendRemain. had except . ph.packLen=, _recvBufferLen=" + Text(Volatile.Read(ref _recvBufferLen))
                + ", max=1048576, addr = " + Details() + ", e=" + e.Message);
            Close(true);
            return false;
        }
    }

    /// <summary>The buffer after the write buffer, wrapping to the first.</summary>
    internal int GetNextBufferIndex() => writeBufferIndex + 1 >= doubleSendBuffer.Length ? 0 : writeBufferIndex + 1;

    /// <summary>
    /// One of the two send buffers: frames from 0 to <see cref="_endOffset"/>, of which those before
    /// <see cref="_startOffset"/> were handed to the socket. The completion thread only adds to the start offset of
    /// the buffer in flight.
    /// </summary>
    internal sealed class SendBuffer(int size)
    {
        public byte[] _sendBuffer = new byte[size];
        public int _startOffset;
        public int _endOffset;
    }
}
