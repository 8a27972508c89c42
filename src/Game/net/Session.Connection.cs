using System.Net;
using System.Net.Sockets;
using Engine.Logging;

namespace Quillfrost.Net;

public sealed partial class Session
{
    /// <summary>
    /// From <see cref="SessionStatus.SS_INITED"/>: makes a socket with the connection's settings (no-delay unless
    /// <paramref name="nagle"/>, linger 5 s, 16,384-byte send and 212,992-byte receive buffers) and starts an
    /// asynchronous connect; any other state logs and does nothing (a resolving session connects from the pump once
    /// its address is known). Main thread.
    /// </summary>
    public void Connect(bool nagle)
    {
        WriteFlag(ref sendFailedShouldClose, false);
        WriteFlag(ref recvFailedShouldClose, false);
        _nagle = nagle;
        Log.Info(logPrefix + "]::Connect addr=" + Details());
        if (!HasBuffers)
        {
            Log.Error(logPrefix + "]::Connect error. the session was retired and its buffers handed on. addr=" + Details());
            return;
        }

        if (state != SessionStatus.SS_INITED)
        {
            Log.Error(logPrefix + "]::Connect error. state not inited. addr=" + Details());
            return;
        }

        _lastConnectTime = clock();
        int generation = Interlocked.Increment(ref connectGeneration);
        Socket? socket = null;
        try
        {
            _rc4Send.makeSBox(_encrypt);
            SetState(SessionStatus.SS_CONNECTING);
            var address = Volatile.Read(ref _addr) ?? throw new InvalidOperationException("the session has no address");
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendBufferSize = SocketSendBufferSize,
                ReceiveBufferSize = SocketReceiveBufferSize,
                Blocking = false,
                NoDelay = !nagle,
                LingerState = new LingerOption(true, LingerSeconds),
            };
            Volatile.Write(ref _socket, socket);
            var connect = new SocketAsyncEventArgs
            {
                RemoteEndPoint = new IPEndPoint(address, _port),
                UserToken = new ConnectAttempt(socket, generation),
            };
            connect.Completed += OnConnectCompleted;
            if (!socket.ConnectAsync(connect))
            {
                OnAsyncConnect(connect);
            }
        }
        catch (Exception e)
        {
            SetState(SessionStatus.SS_INITED);
            if (socket is not null)
            {
                CloseQuietly(socket);
                if (ReferenceEquals(Volatile.Read(ref _socket), socket))
                {
                    Volatile.Write(ref _socket, null);
                }

                PushAsync(whenDisconnected);
            }

            Log.Error(logPrefix + "]::Connect had except. addr=" + Details() + ", e=" + e.Message);
        }
    }

    /// <summary>
    /// Closes the socket. With <paramref name="reconnect"/> the session waits to connect again
    /// (<see cref="SessionStatus.SS_INITED"/>, unless it never had an address), otherwise it ends
    /// (<see cref="SessionStatus.SS_CLOSED"/>). Unread and unsent bytes are dropped; <see cref="whenDisconnected"/> is
    /// queued when a socket existed. Closing a closed session only logs. Main thread.
    /// </summary>
    public void Close(bool reconnect)
    {
        Log.Info(logPrefix + "]::Close. addr=" + Details());
        if (state == SessionStatus.SS_CLOSED)
        {
            return;
        }

        // A connect still in flight belongs to the old socket: its completion sees it is no longer current, and a
        // connect callback already queued belongs to an earlier attempt.
        var socket = Interlocked.Exchange(ref _socket, null);
        Interlocked.Increment(ref connectGeneration);
        _recvBufferLen = 0;
        for (int i = 0; i < doubleSendBuffer.Length; i++)
        {
            doubleSendBuffer[i]._startOffset = 0;
            doubleSendBuffer[i]._endOffset = 0;
        }

        if (socket is not null)
        {
            if (!reconnect)
            {
                try
                {
                    if (socket.Connected)
                    {
                        socket.Shutdown(SocketShutdown.Both);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The peer may have gone already; the close below still releases the socket.
                }
            }

            // With linger on, closing a socket whose peer stopped reading waits up to 5 s in the system for the
            // queued bytes; that wait belongs on a worker, not in the middle of a frame.
            ThreadPool.UnsafeQueueUserWorkItem(static s => CloseQuietly(s), socket, preferLocal: false);
            PushAsync(whenDisconnected);
        }

        SetState(reconnect && state != SessionStatus.SS_UNINIT ? SessionStatus.SS_INITED : SessionStatus.SS_CLOSED);
        Log.Info(logPrefix + "]::Close finish. addr=" + Details());
    }

    /// <summary>The connect time-out and the reconnect, both measured from the last connect attempt.</summary>
    private void CheckReconnect()
    {
        try
        {
            float now = clock();
            var current = state;
            if (current == SessionStatus.SS_CONNECTING && now - _lastConnectTime > ConnectTimeoutSeconds)
            {
                Close(true);
            }
            else if (current == SessionStatus.SS_INITED && now - _lastConnectTime > ReconnectDelaySeconds)
            {
                Connect(_nagle);
            }
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + "]::CheckReconnect had except. addr=" + Details() + ", e=" + e.Message);
        }
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e) => OnAsyncConnect(e);

    /// <summary>The connect's completion, on a completion thread (or inline when it completed at once).</summary>
    private void OnAsyncConnect(SocketAsyncEventArgs connect)
    {
        Log.Info(logPrefix + "]::OnAsyncConnect addr=" + Details());
        var attempt = connect.UserToken as ConnectAttempt;
        var socket = attempt?.Socket;
        bool current = socket is not null && ReferenceEquals(socket, Volatile.Read(ref _socket));
        if (connect.SocketError != SocketError.Success)
        {
            // A refused or failed connect ends the session on the next pump; a socket that a time-out already
            // replaced changes nothing.
            if (current)
            {
                PushAsync(closeWithoutReconnect);
            }

            Log.Warning(logPrefix + "]::Connect had except. addr=" + Details() + ", e=" + connect.SocketError);
        }
        else if (!current)
        {
            Log.Error(logPrefix + "]::Connect error. callback socket not current socket. addr=" + Details());
        }
        else if (Interlocked.CompareExchange(ref stateValue, (int)SessionStatus.SS_WORKING, (int)SessionStatus.SS_CONNECTING) == (int)SessionStatus.SS_CONNECTING)
        {
            Log.Info(logPrefix + "]::Connect success.  addr=" + Details());
            PushAsync(ConnectedCallback(attempt!.Generation));
        }
        else
        {
            Log.Error(logPrefix + "]::Connect error. state not connecting.  addr=" + Details());
        }

        connect.Completed -= OnConnectCompleted;
        connect.Dispose();
    }

    private static void CloseQuietly(Socket socket)
    {
        try
        {
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closing a socket that already failed can report the failure again; it is released all the same.
        }
    }

    /// <summary>One connect attempt: its socket and its number among the session's attempts.</summary>
    private sealed record ConnectAttempt(Socket Socket, int Generation);
}
