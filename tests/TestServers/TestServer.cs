using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// A loopback test server: listens on 127.0.0.1 only, decodes every frame with the game's registry, records every
/// message with its time, and answers through a table of scripted handlers per message number that tests may replace.
/// Handlers run on the connection's reader thread, one at a time for the whole server (under <see cref="Gate"/>),
/// so the server's state needs no other lock.
/// </summary>
public abstract class TestServer : IDisposable
{
    private readonly Dictionary<ushort, Action<TestConnection, IProtoObject>> handlers = [];
    private readonly List<TestConnection> connections = [];
    private readonly Lock connectionsGate = new();
    private readonly List<Exception> handlerErrors = [];
    private readonly Stopwatch clock = new();
    private TcpListener? listener;
    private Thread? acceptThread;
    private int nextConnectionId;
    private volatile bool running;

    protected TestServer(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The address clients connect to: always the IPv4 loopback literal.</summary>
    public string Host => "127.0.0.1";

    /// <summary>The port the server listens on; chosen by the system at <see cref="Start"/> unless one is given.</summary>
    public ushort Port { get; private set; }

    /// <summary>Every message received and sent, with its time.</summary>
    public MessageLog Log { get; } = new();

    /// <summary>Held while a handler runs; take it to read or change the server's state from a test.</summary>
    public Lock Gate { get; } = new();

    /// <summary>Seconds since the server started.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>How each new connection is treated: hostile from its accept on, or answered (<see cref="HostileMode.None"/>, the default).</summary>
    public HostileMode Hostility { get; set; }

    /// <summary>Exceptions thrown by handlers; a failing handler does not stop the server.</summary>
    public IReadOnlyList<Exception> HandlerErrors
    {
        get
        {
            lock (handlerErrors)
            {
                return handlerErrors.ToArray();
            }
        }
    }

    /// <summary>The connections accepted so far, open or closed, oldest first.</summary>
    public IReadOnlyList<TestConnection> Connections
    {
        get
        {
            // Not the handlers' gate: a test reads this while a handler may be blocked sending to its client.
            lock (connectionsGate)
            {
                return connections.ToArray();
            }
        }
    }

    /// <summary>The open connections, oldest first.</summary>
    public IReadOnlyList<TestConnection> OpenConnections => Connections.Where(c => c.IsOpen).ToArray();

    /// <summary>Raised (under the gate) when a client connects, before its first frame is read.</summary>
    public event Action<TestConnection>? ClientConnected;

    /// <summary>Raised (under the gate) when a connection closes, from either side.</summary>
    public event Action<TestConnection>? ClientDisconnected;

    /// <summary>Starts listening on 127.0.0.1 (on a free port unless one is given) and accepting clients.</summary>
    public void Start(ushort port = 0)
    {
        if (running)
        {
            throw new InvalidOperationException(Name + " server is already running");
        }

        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = (ushort)((IPEndPoint)listener.LocalEndpoint).Port;
        running = true;
        clock.Start();
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = Name + " accept" };
        acceptThread.Start();
    }

    /// <summary>Stops accepting and closes every connection; the recorded log stays.</summary>
    public void Stop()
    {
        OnStopping();
        running = false;
        listener?.Stop();
        acceptThread?.Join(TimeSpan.FromSeconds(2));
        foreach (var connection in Connections)
        {
            connection.Dispose();
        }
    }

    /// <summary>Installs (or replaces) the handler of a number.</summary>
    public void On(ushort number, Action<TestConnection, IProtoObject> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (Gate)
        {
            handlers[number] = handler;
        }
    }

    /// <summary>Installs (or replaces) the handler of a message class.</summary>
    public void On<T>(Action<TestConnection, T> handler)
        where T : class, IProtoObject, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        On(new T().ProtoID, (connection, message) => handler(connection, (T)message));
    }

    /// <summary>Removes the handler of a number: its messages are still recorded, and nothing answers them.</summary>
    public void Ignore(ushort number)
    {
        lock (Gate)
        {
            handlers.Remove(number);
        }
    }

    /// <summary>Sends the message to every open connection for which the filter holds (all when none).</summary>
    public void Broadcast(IProtoObject message, Func<TestConnection, bool>? filter = null)
    {
        foreach (var connection in OpenConnections)
        {
            if (filter is null || filter(connection))
            {
                connection.Send(message);
            }
        }
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Called first by <see cref="Stop"/>: timers of the derived server end here.</summary>
    protected virtual void OnStopping()
    {
    }

    /// <summary>Called under the gate when a client connects.</summary>
    protected virtual void OnClientConnected(TestConnection connection)
    {
    }

    /// <summary>Called under the gate when a connection closes.</summary>
    protected virtual void OnClientDisconnected(TestConnection connection)
    {
    }

    internal RecordedMessage Record(TestConnection connection, MessageDirection direction, ushort number, IProtoObject? message, string? error, int frameLength)
    {
        var recorded = new RecordedMessage(Now, connection.Id, direction, number, message, error, frameLength);
        Log.Add(recorded);
        return recorded;
    }

    internal void Dispatch(TestConnection connection, RecordedMessage recorded)
    {
        lock (Gate)
        {
            if (recorded.Message is null || connection.Hostility != HostileMode.None || !handlers.TryGetValue(recorded.Number, out var handler))
            {
                return;
            }

            try
            {
                handler(connection, recorded.Message);
            }
            catch (Exception e)
            {
                AddHandlerError(e);
            }
        }
    }

    internal void OnConnectionClosed(TestConnection connection)
    {
        lock (Gate)
        {
            try
            {
                OnClientDisconnected(connection);
                ClientDisconnected?.Invoke(connection);
            }
            catch (Exception e)
            {
                AddHandlerError(e);
            }
        }
    }

    private void AddHandlerError(Exception e)
    {
        lock (handlerErrors)
        {
            handlerErrors.Add(e);
        }
    }

    private void AcceptLoop()
    {
        while (running)
        {
            Socket socket;
            try
            {
                socket = listener!.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            TestConnection connection;
            lock (Gate)
            {
                connection = new TestConnection(this, socket, ++nextConnectionId);
                lock (connectionsGate)
                {
                    connections.Add(connection);
                }

                try
                {
                    OnClientConnected(connection);
                    ClientConnected?.Invoke(connection);
                }
                catch (Exception e)
                {
                    AddHandlerError(e);
                }
            }

            // Hostile before its first frame is read, so that no handler ever answers it.
            if (Hostility != HostileMode.None)
            {
                connection.BeHostile(Hostility);
            }

            connection.Start();
        }
    }
}
