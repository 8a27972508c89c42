namespace Quillfrost.TestServers;

/// <summary>A test server without default handlers: it records what arrives and sends only what the test tells it to.</summary>
public sealed class RawTestServer : TestServer
{
    public RawTestServer()
        : base("raw")
    {
    }

    /// <summary>Waits (without pumping anything) until a client has connected; answers it or none after the time-out.</summary>
    public TestConnection? WaitForConnection(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var open = OpenConnections;
            if (open.Count > 0)
            {
                return open[^1];
            }

            Thread.Sleep(1);
        }

        return null;
    }
}
