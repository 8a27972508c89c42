using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>Lobbies that accept the connection and then misbehave: the client never waits on them for ever.</summary>
[ExpectedDuration(17)]
public sealed class HostileLobbyTests(ITestOutputHelper output)
{
    /// <summary>The login time-out of the connection driver, in seconds of game time (about real time headless).</summary>
    private const double LoginTimeOut = 15;

    /// <summary>What a busy machine may add to it: the frames of the boot after it, and a slow start of each step.</summary>
    private const double Slack = 12;

    private static readonly HostileMode[] Modes =
    [
        HostileMode.Silent, HostileMode.Garbage, HostileMode.HugeHeader, HostileMode.Truncated, HostileMode.OneBytePerSecond,
    ];

    /// <summary>One client per mode, all at once (each against a lobby of its own), so the modes cost one time-out together.</summary>
    [Fact]
    public void AgainstEachHostileLobbyTheClientReachesTheMenuOfflineWithinTheLoginTimeOutAndSaysWhy()
    {
        var lobbies = Modes.Select(m => new LobbyTestServer { Hostility = m }).ToArray();
        var data = Modes.Select(_ => new ClientData()).ToArray();
        var clients = new List<ClientProcess>();
        try
        {
            foreach (var lobby in lobbies)
            {
                lobby.Start();
            }

            for (int i = 0; i < Modes.Length; i++)
            {
                clients.Add(ClientProcess.StartHeadless(Modes[i].ToString(), data[i], ClientProcess.LobbyArguments(lobbies[i].Port)));
            }

            for (int i = 0; i < Modes.Length; i++)
            {
                var client = clients[i];
                var connected = client.WaitForLine("Session[game]::Connect success.", OnlineWorld.Patience);
                var why = client.WaitForLine("No lobby server could be reached: ", OnlineWorld.Patience, client.LinesUpTo(connected) - 1);
                var done = client.WaitForLine(l => l.Text.Contains("to State.LS_Done", StringComparison.Ordinal), "the end of the boot", OnlineWorld.Patience);
                client.WaitForLine(l => l.Text.Contains("OnLevelLoad cb called", StringComparison.Ordinal), "the menu scene", OnlineWorld.Patience, client.LinesUpTo(done));

                Assert.True(
                    (done.At - connected.At).TotalSeconds <= LoginTimeOut + Slack,
                    $"{Modes[i]}: the menu came {(done.At - connected.At).TotalSeconds:0.0} s after the connection\n{client.Tail()}");
                output.WriteLine($"{Modes[i]}: menu {(done.At - connected.At).TotalSeconds:0.0} s after the connection: {why.Text}");
                Assert.Contains("the game plays offline", why.Text, StringComparison.Ordinal);
                Assert.True(lobbies[i].Connections.Count >= 1);
                Assert.Equal(0, lobbies[i].Log.CountSent(ClientAuthResp.protoID));
            }

            foreach (var client in clients)
            {
                Assert.Equal(0, client.Stop());
                Assert.Empty(client.Faults());
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }

            foreach (var lobby in lobbies)
            {
                lobby.Dispose();
            }

            foreach (var d in data)
            {
                d.Dispose();
            }
        }
    }
}
