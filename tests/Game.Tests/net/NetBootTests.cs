/*
 * Runs the program's own start-up against a loopback lobby that is absent, well-behaved, lost
 * midway or hostile, and checks whether the game ends up online or offline. Boot prepares the
 * statics and starts the program, then PumpUntil steps its frames until a condition such as AtMenu
 * holds. The offline game is recognised by the dummy server on the proxy, the online one by the
 * boot login system's WentOnline. Since the state is static, each test resets the net statics in a
 * finally block, even when an assertion fails.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>The program's boot path with the network client installed: online to a loopback lobby, and offline without one.</summary>
[Collection(CoreStatics.Name)]
public sealed class NetBootTests
{
    /// <summary>The program's start, with the lobby port given (the net statics are reset first).</summary>
    internal static CoreHost Boot(ushort lobbyPort, params string[] arguments)
    {
        // The reset comes first because it would undo the settings that follow, and the port,
        // command line and network client must be in place before GameStartup.Start. The caller
        // owns the returned core and disposes it.
        NetHost.ResetNetStatics();
        ServerProxy.PumpsDrivenElsewhere = false;
        NetSettings.LobbyPort = lobbyPort;
        var core = CoreHost.Create();
        Utls.SetCommandLineForTests(["quillfrost", .. arguments]);
        Assets.BackgroundReads = false;
        NetClient.Install();
        Assert.NotNull(GameStartup.Start());
        return core;
    }

    /// <summary>
    /// False while there is no aggregator or active scene yet, so it can be polled from the first
    /// frame.
    /// </summary>
    internal static bool AtMenu() =>
        LoadingAggregator.Instance is { } loader && loader.CoreSystemLoaded() && SceneManager.ActiveScene?.Name == "MainMenuScene";

    /// <summary>
    /// A wait that may include the 15 s login time-out needs more than the default limit, so such
    /// callers pass 30 or 60.
    /// </summary>
    internal static bool PumpUntil(CoreHost core, Func<bool> condition, double seconds = 15) => Pump.Until(condition, () => core.Step(), seconds);

    [Fact]
    public void WithoutALobbyTheBootGoesOfflineAtTheFirstRefusalAndReachesTheMenuAndAChosenRegionGoesOnline()
    {
        // The number is kept because the lobby that appears later must open on the very port the
        // client has been dialling.
        ushort port = SessionConnectionTests.FreePort();
        using var core = Boot(port);
        try
        {
            Assert.True(PumpUntil(core, AtMenu), "the boot did not reach the menu offline");
            var login = Assert.IsType<BootLoginSystem>(LoadingAggregator.Instance!.loginSystem);
            Assert.False(login.WentOnline);
            Assert.NotNull(login.Offline);
            Assert.NotNull(Facade.serverProxy!.dummyServer);
            // The reason tells a refusal from a time-out: the boot gave up because nobody
            // listened, not because 15 s went by.
            Assert.Contains("refused", login.OfflineReason, StringComparison.Ordinal);

            // The connection driver goes on trying in the background; a failed attempt leaves the offline game as it is.
            var manager = LoginManager.Instance!;
            // The first attempt belongs to the boot, so a second shows that the driver carried on
            // after the game went offline.
            Assert.True(PumpUntil(core, () => manager.connectionAttempts >= 2), "the driver did not try again in the background");
            Assert.NotEqual(LoginManager.ConnectionState.Connected, manager.State);
            Assert.True(AtMenu());
            Assert.NotEqual(0, Facade.myShell);

            // A lobby comes up and the player picks a region: the forced connection logs in and the client is online.
            using var lobby = new LobbyTestServer();
            lobby.Start(port);
            GameManager.Instance!.SetServerRegion(0);
            // Forced, so the choice takes effect now instead of waiting for the driver's next
            // attempt.
            GameManager.Instance.ConnectToServer(true);
            Assert.True(PumpUntil(core, () => login.IsConnectedToGameServer() && login.WentOnline), "the chosen region did not log in");
            Assert.True(lobby.Log.CountReceived(AttachAvatarReq.protoID) >= 1);
        }
        finally
        {
            // The lobby declared inside the try block is already disposed here, while the core,
            // declared outside it, is disposed after this reset.
            NetHost.ResetNetStatics();
        }
    }

    [Fact]
    public void WithALobbyTheBootLogsInAndALostLobbyRestartsTheBootWhichLogsInAgain()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        // The -ip option overrides the region list, so the client dials the loopback whatever
        // servers the product names.
        using var core = Boot(lobby.Port, "-ip", "127.0.0.1");
        try
        {
            Assert.True(PumpUntil(core, AtMenu), "the boot did not reach the menu online");
            var login = Assert.IsType<BootLoginSystem>(LoadingAggregator.Instance!.loginSystem);
            Assert.True(login.WentOnline);
            Assert.Null(Facade.serverProxy!.dummyServer);
            Assert.NotNull(Facade.avatarInfo);
            // A guest account's first login is completed by a second one (the proxy counts as logged in only then).
            var state = (ClientNetState)GameRunTime.Instance!.clientNetState!;
            Assert.True(PumpUntil(core, () => state.CurrentLoginState == BaseNetState.LoginState.Loggedin && state.IsLoggedIn()));
            // A guest logs in twice, so the latest request is the one to examine.
            var attach = lobby.Log.ReceivedOf<AttachAvatarReq>().Last();
            Assert.Equal(20, attach.di.Count);
            Assert.Equal(GameRunTime.BuildTypeString, attach.di["_bt"]);
            Assert.All(attach.di.Values, v => Assert.False(string.IsNullOrEmpty(v)));
            Assert.Equal("Unknown", attach.di["_gdN"]);

            int restarts = 0;
            // Added once the menu is up, so the first boot is not counted and one means exactly
            // one restart.
            LoadingAggregator.Instance.onCoreSystemStarted.AddListener(() => restarts++);
            int logins = lobby.Log.CountReceived(ClientAuthReq.protoID);
            // Cuts the newest connection from the lobby's side, as a crashed server would.
            lobby.OpenConnections[^1].AbortiveClose();

            // The restart is awaited first: straight after the cut the menu is still showing, and
            // the next wait could be met by the old state.
            Assert.True(PumpUntil(core, () => restarts == 1), "the boot machine did not restart");
            Assert.True(PumpUntil(core, () => AtMenu() && LoginManager.Instance!.IsConnectedToGameServer()), "the client did not log in again");
            Assert.True(lobby.Log.CountReceived(ClientAuthReq.protoID) > logins);
            Assert.Null(Facade.serverProxy!.dummyServer);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    /// <summary>
    /// Silent, truncated and one-byte-a-second lobbies keep the client waiting until the 15 s
    /// time-out; garbage and a huge header end the connection before that, hence the other reason.
    /// </summary>
    public static TheoryData<HostileMode, string> HostileLobbies => new()
    {
        { HostileMode.Silent, "no login answer within 15 s" },
        { HostileMode.Garbage, "refused, failed, or closed before any login answer" },
        { HostileMode.HugeHeader, "refused, failed, or closed before any login answer" },
        { HostileMode.Truncated, "no login answer within 15 s" },
        { HostileMode.OneBytePerSecond, "no login answer within 15 s" },
    };

    [Theory]
    [MemberData(nameof(HostileLobbies))]
    public void ALobbyThatAcceptsButNeverAnswersTheLoginSendsTheBootOfflineWithinTheLoginTimeOutAndSaysWhy(HostileMode mode, string reason)
    {
        using var lobby = new LobbyTestServer { Hostility = mode };
        lobby.Start();
        using var core = Boot(lobby.Port, "-ip", "127.0.0.1");
        try
        {
            using var log = Log.Capture();
            Assert.True(PumpUntil(core, () => lobby.Connections.Count >= 1), "the client never connected");
            // The time is taken from the connection, not from the start of the boot, so loading
            // time does not count towards the limit.
            float connectedAt = Time.RealtimeSinceStartup;
            Assert.True(PumpUntil(core, AtMenu, 30), "the boot did not reach the menu offline");
            // The lower limit is zero because a lobby that sends garbage fails at once; the upper
            // one is the time-out plus 2 s for reaching the menu.
            Assert.InRange(Time.RealtimeSinceStartup - connectedAt, 0f, LoginManager.ConnectTimeoutSeconds + 2f);
            var login = Assert.IsType<BootLoginSystem>(LoadingAggregator.Instance!.loginSystem);
            Assert.False(login.WentOnline);
            Assert.Contains(reason, login.OfflineReason, StringComparison.Ordinal);
            Assert.Contains(log.Messages, m => m.StartsWith("No lobby server could be reached: ", StringComparison.Ordinal));
            Assert.NotNull(Facade.serverProxy!.dummyServer);
            // Confirms that the lobby sent no login answer, so the boot went offline for the
            // reason under test.
            Assert.Equal(0, lobby.Log.Sent.Count(m => m.Number == ClientAuthResp.protoID));
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    [Fact]
    public void OfflineTheDriverKeepsTryingAndOnlyAnAttemptTheLobbyAnswersEndsTheOfflineGame()
    {
        using var lobby = new LobbyTestServer { Hostility = HostileMode.Silent };
        lobby.Start();
        using var core = Boot(lobby.Port, "-ip", "127.0.0.1");
        try
        {
            Assert.True(PumpUntil(core, AtMenu, 30), "the boot did not reach the menu offline");
            var login = (BootLoginSystem)LoadingAggregator.Instance!.loginSystem!;
            var registry = GameRunTime.Registry!;
            int offlineShell = Facade.myShell;
            // The shell object is kept, not just its number, so that a new game reusing the number
            // would be noticed.
            var shell = registry.GetShell(offlineShell);
            Assert.NotNull(shell);
            // Capture starts only now, so lines logged by the boot itself do not count in the
            // checks for a new game.
            using var log = Log.Capture();

            // Failed attempts in the background leave the offline game alone.
            var manager = LoginManager.Instance!;
            int attempts = manager.connectionAttempts;
            // Both counts are needed: the driver must have started two more attempts, and
            // connections must really have arrived at the lobby.
            Assert.True(PumpUntil(core, () => manager.connectionAttempts >= attempts + 2 && lobby.Connections.Count >= 3, 30), "the driver stopped trying");
            Assert.Same(shell, registry.GetShell(offlineShell));
            Assert.DoesNotContain("New Game", log.Messages);
            Assert.True(Facade.serverProxy!.PlaysOffline);

            // The lobby comes to its senses: the next attempt logs in, and only now the offline game ends.
            lobby.Hostility = HostileMode.None;
            // The running attempt may first have to time out and the back-off can reach 30 s, so
            // the wait is long.
            Assert.True(PumpUntil(core, () => manager.IsConnectedToGameServer(), 60), "no attempt logged in");
            // The old shell must be gone and the menu back; the menu alone would also be true of
            // the offline game.
            Assert.True(PumpUntil(core, () => registry.GetShell(offlineShell) is null && AtMenu()), "the offline game was not ended for the online one");
            Assert.Contains("A lobby server answered: the offline game ends and the game goes online.", log.Messages);
            // Exactly one new game: the change to online must not restart it twice.
            Assert.Single(log.Messages, m => m == "New Game");
            Assert.True(PumpUntil(core, () => !Facade.serverProxy!.PlaysOffline && login.IsConnectedToGameServer() && login.WentOnline), "the client did not go online");
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
