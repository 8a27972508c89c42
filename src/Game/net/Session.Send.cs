using System.Globalization;
using System.Net.Sockets;
using Engine.Logging;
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
    /// The send step: goes on with the buffer in flight until every byte of it went out, then swaps in the write
    /// buffer so that new frames go into the emptied one, for as long as the socket accepts bytes. What it does not
    /// accept goes on at the next pump, before anything newer. A failure to send closes the session for a reconnect.
    /// </summary>
    private void ProcessSendRemain()
    {
        if (state != SessionStatus.SS_WORKING)
        {
            return;
        }

        try
        {
            var socket = Volatile.Read(ref _socket) ?? throw new InvalidOperationException("the session has no socket");
            while (true)
            {
                var send = doubleSendBuffer[sendBufferIndex];
                if (send._startOffset == send._endOffset)
                {
                    send._startOffset = 0;
                    send._endOffset = 0;
                    var write = doubleSendBuffer[writeBufferIndex];
                    if (write._startOffset >= write._endOffset)
                    {
                        return;
                    }

                    sendBufferIndex = writeBufferIndex;
                    writeBufferIndex = GetNextBufferIndex();
                    send = write;
                }

                int count = Math.Min(send._endOffset - send._startOffset, MaxSendChunk);
                int n = socket.Send(send._sendBuffer, send._startOffset, count, SocketFlags.None, out var error);
                SendCompleted(n, error);
                if (error != SocketError.Success || n <= 0)
                {
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + "]::ProcessSendRemain. had except . ph.packLen=, _recvBufferLen=" + Text(_recvBufferLen)
                + ", max=1048576, addr = " + Details() + ", e=" + e.Message);
            Close(true);
        }
    }

    /// <summary>The buffer after the write buffer, wrapping to the first.</summary>
    internal int GetNextBufferIndex() => writeBufferIndex + 1 >= doubleSendBuffer.Length ? 0 : writeBufferIndex + 1;

    /// <summary>
    /// One of the two send buffers: frames from 0 to <see cref="_endOffset"/>, of which those before
    /// <see cref="_startOffset"/> were handed to the socket.
    /// </summary>
    internal sealed class SendBuffer(int size)
    {
        public byte[] _sendBuffer = new byte[size];
        public int _startOffset;
        public int _endOffset;
    }
}
