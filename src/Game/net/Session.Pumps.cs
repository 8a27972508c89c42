using System.Net.Sockets;
using Engine;

namespace Quillfrost.Net;

public sealed partial class Session
{
    /// <summary>
    /// The receive-side pump: closes a session whose socket failed, runs the deferred callbacks, times out or
    /// reconnects, then cuts and delivers the complete frames received so far and starts the next receive. Main
    /// thread, once per pump call of the owner.
    /// </summary>
    public void UpdateEarly()
    {
        if (ReadFlag(ref recvFailedShouldClose) || ReadFlag(ref sendFailedShouldClose))
        {
            Close(false);
            WriteFlag(ref recvFailedShouldClose, false);
            WriteFlag(ref sendFailedShouldClose, false);
            return;
        }

        ProcessAllAsync();
        if (state == SessionStatus.SS_UNINIT)
        {
            return;
        }

        CheckReconnect();
        if (state != SessionStatus.SS_WORKING || !ReadFlag(ref canProcessReceive))
        {
            return;
        }

        WriteFlag(ref canProcessReceive, false);
        if (!ProcessReceive())
        {
            WriteFlag(ref canProcessReceive, true);
        }
    }

    /// <summary>The send-side pump: hands what was written to the socket, at most one send in flight. Main thread.</summary>
    public void UpdateLate()
    {
        if (!ReadFlag(ref canProcessSend))
        {
            return;
        }

        WriteFlag(ref canProcessSend, false);
        if (!ProcessSendRemain())
        {
            WriteFlag(ref canProcessSend, true);
        }
    }

    /// <summary>Queues a callback for the main thread's next pump; any thread. A missing callback is ignored.</summary>
    private void PushAsync(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        lock (asyncGate)
        {
            _asyns.Add(callback);
        }
    }

    /// <summary>
    /// Takes every queued callback and runs them in queue order without the lock; one that fails is logged and the
    /// rest still run. Callbacks queued meanwhile wait for the next pump.
    /// </summary>
    private void ProcessAllAsync()
    {
        if (runningAsync)
        {
            return;
        }

        lock (asyncGate)
        {
            if (_asyns.Count == 0)
            {
                return;
            }

            (_asyns, runningAsyns) = (runningAsyns, _asyns);
        }

        runningAsync = true;
        try
        {
            for (int i = 0; i < runningAsyns.Count; i++)
            {
                try
                {
                    runningAsyns[i]();
                }
                catch (Exception e)
                {
                    Log.Error(logPrefix + "]::ProcessAllAsync had except. addr=" + Details() + ", e=" + e.Message);
                }
            }
        }
        finally
        {
            runningAsyns.Clear();
            runningAsync = false;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e) => SendCompleted(e);

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e) => ReceiveCompleted(e);

    /// <summary>
    /// The send completion, on a completion thread or inline: advances the in-flight buffer by the bytes sent, flags a
    /// fatal error for the main thread, and frees the send slot. A completion of a socket that was closed meanwhile
    /// adds nothing and flags nothing.
    /// </summary>
    private void SendCompleted(SocketAsyncEventArgs e)
    {
        if (ReferenceEquals(e.UserToken, Volatile.Read(ref _socket)))
        {
            if (e.SocketError == SocketError.Success)
            {
                if (e.BytesTransferred > 0)
                {
                    Interlocked.Add(ref doubleSendBuffer[sendBufferIndex]._startOffset, e.BytesTransferred);
                }
            }
            else if (IsFatal(e.SocketError))
            {
                Log.Error(logPrefix + "] socket send error type " + e.SocketError + ", addr=" + Details());
                WriteFlag(ref sendFailedShouldClose, true);
            }
        }

        e.UserToken = null;
        WriteFlag(ref canProcessSend, true);
    }

    /// <summary>
    /// The receive completion: adds the received bytes, or flags the close for the main thread when the socket
    /// failed or the peer closed its side (a receive of zero bytes).
    /// </summary>
    private void ReceiveCompleted(SocketAsyncEventArgs e)
    {
        if (ReferenceEquals(e.UserToken, Volatile.Read(ref _socket)))
        {
            if (e.SocketError == SocketError.Success)
            {
                if (e.BytesTransferred > 0)
                {
                    Interlocked.Add(ref _recvBufferLen, e.BytesTransferred);
                }
                else
                {
                    Log.Warning(logPrefix + "] socket recv closed by peer, addr=" + Details());
                    WriteFlag(ref recvFailedShouldClose, true);
                }
            }
            else if (IsFatal(e.SocketError))
            {
                Log.Error(logPrefix + "] socket recv error type " + e.SocketError + ", addr=" + Details());
                WriteFlag(ref recvFailedShouldClose, true);
            }
        }

        e.UserToken = null;
        WriteFlag(ref canProcessReceive, true);
    }

    /// <summary>Every socket error ends the session except those that only ask to try again.</summary>
    internal static bool IsFatal(SocketError error) => error switch
    {
        SocketError.Success => false,
        SocketError.WouldBlock => false,
        SocketError.IOPending => false,
        SocketError.Interrupted => false,
        SocketError.TryAgain => false,
        SocketError.NoBufferSpaceAvailable => false,
        SocketError.InProgress => false,
        SocketError.AlreadyInProgress => false,
        _ => true,
    };
}
