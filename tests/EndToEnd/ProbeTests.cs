/*
 * Runs a headless client against a lobby test server for twelve seconds, then writes the tail of
 * its output to a file for reading.
 */
using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var data = new ClientData();
        // Declared last, so disposed first, before its data and the lobby.
        using var client = ClientProcess.StartHeadless("probe", data, ClientProcess.LobbyArguments(lobby.Port));
        Thread.Sleep(12000);
        client.Stop();
        File.WriteAllText("/tmp/probe.txt", client.Tail(400));
    }
}
