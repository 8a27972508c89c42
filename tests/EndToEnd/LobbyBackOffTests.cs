using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// A lobby that turns hostile after each login: the client's reconnects keep to the back-off, never a storm. A class
/// of its own, apart from <see cref="HostileLobbyTests"/>, because its two minutes of counting then run beside the
/// other tests instead of after that class's first.
/// </summary>
[ExpectedDuration(122)]
public sealed class LobbyBackOffTests(ITestOutputHelper output)
{
    /// <summary>Seconds of the window in which the reconnects are counted.</summary>
    private const double Window = 120;

    [Fact]
    public void ALobbyThatSendsGarbageSoonAfterEachLoginIsReconnectedAtMostOncePerBackOffStep()
    {
        // The garbage comes once the client has reached its menu: each loss then restarts the boot, which connected
        // again at once, a storm of logins and menu loads.
        using var lobby = new LobbyTestServer { HostilityAfterLogin = HostileMode.Garbage, HostilityAfterLoginDelay = TimeSpan.FromSeconds(2) };
        lobby.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("client", data, ClientProcess.LobbyArguments(lobby.Port));

        // A first use makes a guest account and logs in with it on a second connection: the window starts there.
        static bool Accepted(RecordedMessage m) => m.Direction == MessageDirection.Out && m.Message is ClientAuthResp { retCode: 0 };
        Assert.True(client.WaitUntil(() => lobby.Log.All.Any(Accepted), OnlineWorld.Patience), "the client never logged in\n" + client.Tail());
        int loggedIn = lobby.Log.All.First(Accepted).ConnectionId;
        double start = lobby.Connections.Single(c => c.Id == loggedIn).ConnectedAt;
        Thread.Sleep(TimeSpan.FromSeconds(Window - (lobby.Now - start)));

        // Only this client's connections count (a port of this machine may be tried by other tests' clients too).
        string device = lobby.Log.ReceivedOf<ClientRegisterDevice>().First().deviceId;
        var mine = lobby.Log.Received
            .Where(m => m.Message is ClientRegisterDevice register && register.deviceId == device)
            .Select(m => m.ConnectionId)
            .ToHashSet();
        var inWindow = lobby.Connections.Where(c => mine.Contains(c.Id) && c.ConnectedAt >= start && c.ConnectedAt - start < Window).ToArray();
        var gaps = inWindow.Zip(inWindow.Skip(1), (a, b) => b.ConnectedAt - a.ConnectedAt).ToArray();
        string shown = string.Join(", ", gaps.Select(g => g.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));

        // Attempts may start 0, 3, 9, 21, 45, 75 and 105 s after the first: seven in two minutes, however short
        // each login is. A storm would make one every few seconds.
        int allowed = 1 + Enumerable.Range(1, 20).Count(n => StepStart(n) < Window);
        output.WriteLine($"{inWindow.Length} connections in {Window} s (at most {allowed} allowed), gaps {shown} s");
        Assert.InRange(inWindow.Length, 4, allowed);
        for (int n = 0; n < gaps.Length; n++)
        {
            Assert.True(gaps[n] >= Math.Min(3 * Math.Pow(2, n), 30) - 1, $"reconnect {n + 1} came {gaps[n]:0.0} s after the one before: {shown}");
        }

        // The menu was reached between the losses; one log line per attempt; each attempt logged in.
        Assert.Contains(client.Lines, l => l.Text.Contains("to State.LS_Done", StringComparison.Ordinal));
        Assert.True(client.Lines.Count(l => l.Text.Contains("lobby connection attempt", StringComparison.Ordinal)) >= inWindow.Length);
        Assert.True(lobby.Log.CountSent(AttachAvatarResp.protoID) >= inWindow.Length - 1);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    /// <summary>When the n-th reconnect may start at the earliest: the sum of the waits of the back-off before it.</summary>
    private static double StepStart(int n) => Enumerable.Range(1, n).Sum(k => Math.Min(3 * Math.Pow(2, k - 1), 30));
}
