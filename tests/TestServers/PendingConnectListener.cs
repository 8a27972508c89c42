using System.Net;
using System.Net.Sockets;

namespace Quillfrost.TestServers;

/// <summary>
/// A listener on 127.0.0.1 that never accepts and whose queue is already full, so a client's connect neither
/// succeeds nor fails: it stays pending until the client gives up. For connect time-out tests.
/// </summary>
public sealed class PendingConnectListener : IDisposable
{
    private readonly Socket listener;
    private readonly Socket filler;

    public PendingConnectListener()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        Port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;

        // A backlog of 0 still queues one connection; once it is taken, later handshakes get no answer.
        filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, Port);
    }

    public string Host => "127.0.0.1";

    public ushort Port { get; }

    public void Dispose()
    {
        filler.Dispose();
        listener.Dispose();
    }
}
