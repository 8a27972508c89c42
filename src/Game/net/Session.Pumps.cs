using System.Net.Sockets;
using Engine.Logging;

namespace Quillfrost.Net;

public sealed partial class Session
{
    /// <summary>
    /// The receive-side pump: closes a session whose socket failed, runs the deferred callbacks, times out or
    /// reconnects, then takes the bytes that have arrived and delivers every complete frame. Main thread, once per
    /// pump call of the owner.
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
        if (state == SessionStatus.SS_WORKING)
        {
            ProcessReceive();
            CheckStalledFrame();
        }
    }

    /// <summary>The send-side pump: hands what was written to the socket, in write order, as far as it accepts. Main thread.</summary>
    public void UpdateLate() => ProcessSendRemain();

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

    /// <summary>
    /// The outcome of one send call: the bytes the socket took advance the buffer in flight; a fatal error flags the
    /// close for the next receive pump.
    /// </summary>
    private void SendCompleted(int bytes, SocketError error)
    {
        if (error == SocketError.Success)
        {
            doubleSendBuffer[sendBufferIndex]._startOffset += bytes;
        }
        else if (IsFatal(error))
        {
            Log.Error(logPrefix + "] socket send error type " + error + ", addr=" + Details());
            WriteFlag(ref sendFailedShouldClose, true);
        }
    }

    /// <summary>
    /// The outcome of one receive call: the bytes are added; a fatal error, or a receive of zero bytes (the peer
    /// closed its side), flags the close for the next receive pump. Answers whether more may be waiting.
    /// </summary>
    private bool ReceiveCompleted(int bytes, SocketError error)
    {
        if (error == SocketError.Success)
        {
            if (bytes > 0)
            {
                _recvBufferLen += bytes;
                return true;
            }

            Log.Warning(logPrefix + "] socket recv closed by peer, addr=" + Details());
            WriteFlag(ref recvFailedShouldClose, true);
        }
        else if (IsFatal(error))
        {
            Log.Error(logPrefix + "] socket recv error type " + error + ", addr=" + Details());
            WriteFlag(ref recvFailedShouldClose, true);
        }

        return false;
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
