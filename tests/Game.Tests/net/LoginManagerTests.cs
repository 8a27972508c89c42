/*
 * Exercises the lobby connection driver: server choice, time-outs, back-off, forced reconnects and
 * what reaches the log. A test builds a DriverHost, calls OnLoadNetworkConnection to begin the
 * first attempt, then steps or pumps frames and reads the manager's counters, the recorded log and
 * the lobby's received messages. Time passes frame by frame, so a test picks its frame step and
 * turns seconds into a number of frames. The client state exists only once the connection has been
 * started, so handlers on it miss that first attempt. Settings live in statics and stored
 * preferences, which makes the order of set-up important.
 */
using System.Net;
using Engine.Localization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using static Quillfrost.Net.LoginManager;

namespace Quillfrost.Tests.Net;

/// <summary>
/// Membership of this collection keeps these tests from running in parallel with the others in it,
/// which matters because they write process-wide statics.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LoginManagerTests
{
    /// <summary>
    /// The host serves as both region name and address, so a test can recognise a server by its
    /// address alone. An empty language list makes a branch that suits any language.
    /// </summary>
    private static RegionBranchesList.RegionBranches Branch(string[] languages, params string[] hosts) => new()
    {
        matchAnyLanguages = [.. languages],
        Regions = hosts.Select(h => new RegionBranchesList.ServerEntry { regionName = h, regionAddress = h, locDisplayName = "REGION_" + h }).ToArray(),
    };

    /// <summary>
    /// The beta list has two branches on purpose: beta-c is in the second, so it would show up if
    /// more than the first branch were used.
    /// </summary>
    private static ProductSetting Product(params RegionBranchesList.RegionBranches[] branches) => new()
    {
        serverlist = new RegionBranchesList { list = branches },
        beta_serverlist = new RegionBranchesList { list = [Branch([], "beta-a", "beta-b"), Branch([], "beta-c")] },
    };

    private static ProductSetting ThreeServers() => Product(Branch([], "lobby-a", "lobby-b", "lobby-c"));

    /// <summary>
    /// The region is an index into lobby-a, lobby-b, lobby-c: 1 gives lobby-b, while 3 and 5 lie
    /// past the end and fall back to lobby-a. A negative index gives no server. The last -ip that
    /// has a value wins over the region, and a trailing -ip without one is ignored, so an earlier
    /// address still holds.
    /// </summary>
    public static TheoryData<string[], int, string?> ServerChoices => new()
    {
        { [], 1, "lobby-b" },
        { [], 5, "lobby-a" },
        { [], 3, "lobby-a" },
        { [], -1, null },
        { ["-ip", "10.1.1.1"], 1, "10.1.1.1" },
        { ["-ip", "10.1.1.1", "-ip", "10.2.2.2"], 0, "10.2.2.2" },
        { ["-ip"], 0, "lobby-a" },
        { ["-ip", "10.1.1.1", "-ip"], 0, "10.1.1.1" },
        { ["-beta"], 1, "beta-b" },
        { ["-beta"], 0, "beta-a" },
    };

    [Theory]
    [MemberData(nameof(ServerChoices))]
    public void TheAddressIsTheStoredRegionsServerUnlessTheLastIpOptionNamesOne(string[] arguments, int region, string? expected)
    {
        using var driver = DriverHost.Create(ThreeServers(), arguments);
        // Stored after the driver is built, so the row also shows that the region is read when the
        // address is asked for.
        Preferences.SetInt(GameManager.k_ServerRegionKey, region);

        // Having no server yields an empty address, not null, hence the replacement for the -1
        // row.
        Assert.Equal(expected ?? "", driver.Manager.GetServerAddress());
    }

    [Fact]
    public void TheBetaListIsItsFirstBranchAndWithoutOneThereAreNoServers()
    {
        using var driver = DriverHost.Create(ThreeServers(), ["-beta"]);
        Assert.Equal(["beta-a", "beta-b"], driver.Manager.GetServerList().Select(e => e.regionAddress));

        // The product is changed under a living manager: the next call must see the empty beta
        // list and must not fall back to the three ordinary servers.
        GameRunTime.Instance!.activeProduct!.beta_serverlist = new RegionBranchesList();
        Assert.Empty(driver.Manager.GetServerList());
        Assert.Null(driver.Manager.GetServerToUse());
    }

    [Theory]
    [InlineData(null, new[] { "en", "any" })]
    [InlineData("zh-CN", new[] { "cn", "any" })]
    public void TheLanguageFilterKeepsTheBranchesOfTheSystemLanguageAndOfAnyLanguage(string? systemLanguage, string[] expected)
    {
        // This has to precede Create, which reads the override before making the host and, with
        // keepLanguage, puts it back afterwards.
        GameManager.SystemLanguageOverride = systemLanguage;
        using var driver = DriverHost.Create(Product(Branch(["English"], "en"), Branch(["Chinese (Simplified)"], "cn"), Branch([], "any")), [], keepLanguage: true);

        Assert.Equal(expected, driver.Manager.GetServerList().Select(e => e.regionAddress));
        // With an override the culture code zh-CN must have become the language name that the
        // branches use, and that name must be in the filter, the stored preference and the active
        // localization alike.
        if (systemLanguage is not null)
        {
            Assert.Equal(["Chinese (Simplified)"], driver.Manager.serverRegionFilter);
            Assert.Equal("Chinese (Simplified)", Preferences.GetString(k_LanguageSettingKey));
            Assert.Equal("Chinese (Simplified)", Localization.CurrentLanguage);
        }
    }

    [Fact]
    public void AConnectionThatDoesNotLogInWithinFifteenSecondsMovesToTheNextServerAndThenStaysOnTheFirst()
    {
        // At 0.1 s a frame, a 15 s time-out takes 150 frames; the 152 used below leaves a little
        // room for the frame on which the next attempt starts.
        using var driver = DriverHost.Create(ThreeServers(), [], frameStep: 0.1);
        // Starting on lobby-b shows both moves: on to lobby-c, then round the end of the list to
        // lobby-a.
        Preferences.SetInt(GameManager.k_ServerRegionKey, 1);
        GameRunTime.Instance!.SetGameMode(new LocalOperatorArcadeGameMode());
        var told = new List<string>();
        MessageBus.Subscribe(ServerProxyClass.SystemMessageType, m => told.Add((string)m.Data!));

        using var log = Log.Capture();
        driver.Manager.OnLoadNetworkConnection();
        var addresses = new List<string>();
        var state = (ClientNetState)GameRunTime.Instance.clientNetState!;
        // Attached after the first attempt has begun, so lobby-b is not recorded and the list
        // starts with the second attempt.
        state.OnStartLogin += () => addresses.Add(state._server);
        driver.Net.Step(2);
        // Connecting is a third condition, neither connected nor disconnected, so code that polls
        // for a lost lobby does not take a running attempt for one.
        Assert.Equal(ConnectionState.Connecting, driver.Manager.State);
        Assert.False(driver.Manager.IsConnectedToGameServer());
        Assert.False(driver.Manager.IsDisconnectedFromGameServer());
        Assert.True(GameRunTime.Instance.HasLocalPlayerStatus(LocalPlayerStatus.ConnectingToServer));

        // Four time-outs of 15 s of game time each, at 10 frames a second; after the third failed attempt in a row
        // the next one waits 12 s from the start of the last and the one after 24 s, so the fifth comes at 69 s.
        driver.Net.Step(4 * 152);
        // After 610 frames, 61 s, attempts 2, 3 and 4 have begun at about 15.1, 30.2 and 45.3 s;
        // the fifth is still waiting.
        Assert.Equal(3, addresses.Count);
        // This brings the clock to 71 s, just past the fifth attempt's start at about 69.3 s.
        driver.Net.Step(100);

        Assert.Equal(["lobby-c", "lobby-a", "lobby-a", "lobby-a"], addresses);
        Assert.Equal(4, driver.Manager.retryConnectionCounter);
        // Four failures give two notices, so the player is not told of each one.
        Assert.Equal([NoServerMessage, NoServerMessage], told);

        // Each line says when its attempt really starts: the second 15.1 s after the first began (its time-out and a
        // frame), though the back-off asked for 3 s only; the fifth 24 s after the fourth, as its back-off asked.
        Assert.Contains("LoginManager: lobby connection attempt 2 to 'lobby-c' after 1 failed, 15.1 s after the last one began (the back-off asks 3 s)", log.Messages);
        Assert.Contains("LoginManager: lobby connection attempt 5 to 'lobby-a' after 4 failed, 24 s after the last one began (the back-off asks 24 s)", log.Messages);
    }

    [Fact]
    public void WhereExtraInterfaceIsHiddenThePlayerIsNotTold()
    {
        using var driver = DriverHost.Create(Product(Branch([], "lobby-a")), [], frameStep: 0.1);
        GameRunTime.Instance!.SetGameMode(new LocalOperatorArcadeGameMode());
        Preferences.SetInt(GameManager.k_HideExtraUI_Option, 1);
        int told = 0;
        MessageBus.Subscribe(ServerProxyClass.SystemMessageType, _ => told++);

        driver.Manager.OnLoadNetworkConnection();
        // 304 frames are 30.4 s, just past the second time-out at about 30.2 s.
        driver.Net.Step(2 * 152);

        // Proves that attempts did fail, without which the count of zero notices would mean
        // nothing.
        Assert.Equal(2, driver.Manager.retryConnectionCounter);
        Assert.Equal(0, told);
    }

    [Fact]
    public void ALoginConnectsPublishesTheAvatarAndAForcedConnectLogsOutFirst()
    {
        using var driver = DriverHost.Create(Product(Branch([], "127.0.0.1")), [], lobby: true);
        driver.Manager.OnLoadNetworkConnection();
        Assert.True(driver.Net.PumpUntil(() => driver.Manager.IsConnectedToGameServer()));
        var state = (ClientNetState)GameRunTime.Instance!.clientNetState!;
        // Identity is checked, not equality: the facade has to hand out the client's own objects,
        // so that later changes to them are seen through it.
        Assert.Same(state.avatarInfo, Facade.avatarInfo);
        Assert.Same(state.avatarEquipmentInfo, Facade.avatarEquipmentInfo);
        var view = Assert.IsType<NetAvatarInfo>(Facade.avatarInfoInterface);
        Assert.Same(state.avatarInfo, view.baseInfo);
        Assert.False(GameRunTime.Instance.HasLocalPlayerStatus(LocalPlayerStatus.ConnectingToServer));
        Assert.Same(state, Facade.GameServerLog);
        int routines = driver.Manager._DoconnectCalledCount;

        // An unforced request while connected must be a no-op: no further connect routine starts
        // and the login stays up.
        driver.Manager.ConnectToServer(false);
        Assert.Equal(routines, driver.Manager._DoconnectCalledCount);
        Assert.Equal(ConnectionState.Connected, driver.Manager.State);

        int logins = driver.Lobby!.Log.CountReceived(ClientRegisterDevice.protoID);
        // The new routine's first step runs at once: it logs the client out, starts the login and is connecting.
        driver.Manager.ConnectToServer(true);
        Assert.Equal(ConnectionState.Connecting, driver.Manager.State);
        Assert.True(driver.Net.PumpUntil(() => driver.Manager.IsConnectedToGameServer()));
        Assert.Equal(routines + 1, driver.Manager._DoconnectCalledCount);
        // The traced transition is the evidence that the old login was ended and not merely
        // replaced.
        Assert.Contains(driver.Logger.Lines, l => l.Contains("Trigger.Logout from State.Loggedin to State.LoggedOut", StringComparison.Ordinal));
        Assert.True(driver.Lobby.Log.CountReceived(ClientRegisterDevice.protoID) > logins);
    }

    [Fact]
    public void TheDeviceIdentifierIsNeverLoggedOnTheWholeLogin()
    {
        using var driver = DriverHost.Create(Product(Branch([], "127.0.0.1")), [], lobby: true);
        // Lines from other threads are captured too; otherwise an identifier logged on one of them
        // would slip past the check below.
        using var log = Log.Capture(currentThreadOnly: false);
        driver.Manager.OnLoadNetworkConnection();
        // Waiting for the avatar as well stretches the captured log over the later steps of the
        // login.
        Assert.True(driver.Net.PumpUntil(() => driver.Manager.IsConnectedToGameServer() && Facade.avatarInfo is not null));

        var id = DeviceIdentity.Get();
        Assert.Equal(32, id.Length);
        // The identifier really is sent, as account and as token, so its absence from the log is
        // not due to its being unused.
        Assert.Contains(driver.Lobby!.Log.ReceivedOf<ClientAuthReq>(), r => r.account == id && r.token == id);
        Assert.DoesNotContain(log.Messages, m => m.Contains(id, StringComparison.Ordinal));
        // The masked forms must appear, which shows that the lines naming the device were captured
        // and that the absence check had something to examine.
        Assert.Contains(log.Messages, m => m.Contains("D:" + SecretText.Mask(id) + " - Trigger.", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.StartsWith("ServerProxy::OnClientAuthResp success. account=" + SecretText.Mask(id), StringComparison.Ordinal));
    }

    /// <summary>
    /// The wait is 3 s doubled for each failure after the first: the fourth gives 3 x 8 = 24, the
    /// fifth would give 48 and is cut to 30. The row with 1000 checks that the doubling does not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 3f)]
    [InlineData(2, 6f)]
    [InlineData(3, 12f)]
    [InlineData(4, 24f)]
    [InlineData(5, 30f)]
    [InlineData(9, 30f)]
    [InlineData(1000, 30f)]
    public void TheWaitAfterFailedAttemptsStartsAtThreeSecondsAndDoublesUpToThirty(int failures, float seconds) =>
        Assert.Equal(seconds, BackoffSeconds(failures));

    [Fact]
    public void ALobbyLostRightAfterEachLoginIsTriedAgainAfterAWaitThatDoublesAndALastingLoginEndsTheWaiting()
    {
        using var driver = DriverHost.Create(Product(Branch([], "127.0.0.1")), [], lobby: true, frameStep: 0.05);
        var lobby = driver.Lobby!;
        // Each login succeeds and is then spoiled, so the waits can only grow if a short-lived
        // login counts as a failure.
        lobby.HostilityAfterLogin = HostileMode.Garbage;
        var state = (ClientNetState?)null;
        var starts = new List<float>();
        int attempts = 0;

        // The start of each connection attempt of the driver. A guest's first login also logs in once more on the
        // same attempt, and whether the lobby's garbage comes before or after that depends on the threads: only
        // the driver's attempts are counted.
        void NoteAttempt()
        {
            if (driver.Manager.connectionAttempts != attempts)
            {
                attempts = driver.Manager.connectionAttempts;
                starts.Add(Time.RealtimeSinceStartup);
            }
        }

        driver.Manager.OnLoadNetworkConnection();
        state = (ClientNetState)GameRunTime.Instance!.clientNetState!;
        // Called by hand because the first attempt began before the handler below could be
        // attached.
        NoteAttempt();
        Assert.Equal(1, attempts);
        state.OnStartLogin += NoteAttempt;

        // As the boot machine does: whenever the driver has lost the lobby, it is asked to connect again.
        bool Reconnecting()
        {
            // This condition has a side effect: each poll also restarts a lost connection, so the
            // pump itself plays the part of the boot machine.
            if (driver.Manager.IsDisconnectedFromGameServer())
            {
                driver.Manager.ConnectToServer(false);
            }

            // Five starts give the four gaps of 3, 6, 12 and 24 s that are checked below.
            return starts.Count >= 5;
        }

        Assert.True(driver.Net.PumpUntil(Reconnecting, 60), $"only {starts.Count} connection attempts started");
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();
        // Only lower limits apply to the first three gaps, since a login takes its own time before
        // it is lost; 0.1 s is two frames of tolerance.
        Assert.True(gaps[0] >= 3f - 0.1f && gaps[1] >= 6f - 0.1f && gaps[2] >= 12f - 0.1f && gaps[3] >= 24f - 0.1f, "gaps " + string.Join(", ", gaps));
        Assert.True(gaps[3] < 24f + 10f, "gaps " + string.Join(", ", gaps));
        Assert.True(driver.Manager.consecutiveFailedAttempts >= 4);

        // The lobby behaves again: a login that lasts a minute forgives the failures.
        lobby.HostilityAfterLogin = HostileMode.None;
        // Reconnecting stands first so that it runs on each poll; its own result is already true
        // here, and the wait is for the login.
        Assert.True(driver.Net.PumpUntil(() => Reconnecting() && driver.Manager.IsConnectedToGameServer(), 60));
        float loggedIn = Time.RealtimeSinceStartup;
        // Nothing asks for a reconnection during this wait, so the failures have to be forgiven
        // while the same login lasts.
        Assert.True(driver.Net.PumpUntil(() => driver.Manager.consecutiveFailedAttempts == 0, 60));
        Assert.InRange(Time.RealtimeSinceStartup - loggedIn, BackoffResetSeconds - 30f, BackoffResetSeconds + 1f);
        Assert.True(driver.Manager.IsConnectedToGameServer());
    }

    /// <summary>
    /// An attempt that starts later than the back-off asks (a refused lobby's attempt is given up after its 15 s
    /// time-out) says how long after the last one it really began, beside the back-off's wait, not the back-off's
    /// wait alone.
    /// </summary>
    [Fact]
    public void TheAttemptLineSaysHowLongAfterTheLastOneTheAttemptReallyBegan()
    {
        using var log = Log.Capture();
        // No lobby is requested, so the port is one nobody listens on and the attempt cannot log
        // in.
        using var driver = DriverHost.Create(Product(Branch([], "127.0.0.1")), [], frameStep: 0.05);
        driver.Manager.OnLoadNetworkConnection();
        Assert.Equal(1, driver.Manager.connectionAttempts);
        float begun = Time.RealtimeSinceStartup;

        Assert.True(driver.Net.PumpUntil(() => driver.Manager.connectionAttempts == 2, 60), "no second attempt");
        float gap = Time.RealtimeSinceStartup - begun;
        var line = Assert.Single(log.Messages, m => m.StartsWith("LoginManager: lobby connection attempt 2 ", StringComparison.Ordinal));
        var said = System.Text.RegularExpressions.Regex.Match(line, @"after 1 failed, ([0-9.]+) s after the last one began \(the back-off asks 3 s\)$");
        Assert.True(said.Success, line);
        // The upper limit is the gap the test measured itself. A line that quoted the back-off's 3
        // s as the elapsed time would fall below the lower one.
        Assert.InRange(float.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), ConnectTimeoutSeconds - 0.1f, gap + 0.1f);
    }
}

/// <summary>
/// A client with the connection driver: the run time with a product, the network client's factory and device
/// description, the lobby port pointed at a loopback lobby (or at a port nobody listens on), and host names that
/// resolve to 127.0.0.1, so server choices can be told apart while every connection stays on the loopback.
/// </summary>
internal sealed class DriverHost : IDisposable
{
    /// <summary>
    /// The order counts: the language is read before the host is created, the resolver, command
    /// line and port are set after it, and the factory is in place before a test starts the first
    /// connection.
    /// </summary>
    private DriverHost(ProductSetting product, string[] arguments, bool lobby, double frameStep, bool keepLanguage)
    {
        var language = GameManager.SystemLanguageOverride;
        Net = NetHost.Create(frameStep);
        if (keepLanguage)
        {
            GameManager.SystemLanguageOverride = language;
        }

        Session.HostResolver = _ => Task.FromResult(new[] { IPAddress.Loopback });
        Utls.SetCommandLineForTests(["quillfrost", .. arguments]);
        if (lobby)
        {
            Lobby = new LobbyTestServer();
            Lobby.Start();
        }

        // Without a lobby the client is pointed at an unused port, so connections fail without
        // leaving the machine.
        NetSettings.LobbyPort = Lobby?.Port ?? SessionConnectionTests.FreePort();
        GameRunTime.Instance!.InitOnce(product);
        GameRunTime.NetClientFactory = new LoggingFactory(Logger);
        GameRunTime.DeviceInfo = new DeviceInformation();
        Manager = LoginManager.Instance!;
    }

    public NetHost Net { get; }

    /// <summary>
    /// Null unless the driver was created with lobby set to true.
    /// </summary>
    public LobbyTestServer? Lobby { get; }

    /// <summary>
    /// The process-wide instance, only borrowed here, which is why Dispose leaves it alone.
    /// </summary>
    public LoginManager Manager { get; }

    /// <summary>
    /// Initialized before the constructor's body runs, so the factory made there can already take
    /// it.
    /// </summary>
    public RecordingLogger Logger { get; } = new();

    public static DriverHost Create(ProductSetting product, string[] arguments, bool lobby = false, double frameStep = 1.0 / 60.0, bool keepLanguage = false) =>
        new(product, arguments, lobby, frameStep, keepLanguage);

    /// <summary>
    /// The client side goes first, so it is not left running against a lobby that has been closed.
    /// </summary>
    public void Dispose()
    {
        Net.Dispose();
        Lobby?.Dispose();
    }

    /// <summary>The network client's factory, with the trace going to the recording logger as well as the platform log.</summary>
    private sealed class LoggingFactory(RecordingLogger logger) : INetClientFactory
    {
        /// <summary>
        /// Needs the facade's server proxy to exist already. The state is initialized on that proxy
        /// before it is published as the server log, so nobody finds it there half set up.
        /// </summary>
        public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger platform)
        {
            var state = new ClientNetState(deviceUniqueIdentifier, playerControlsMenu, deviceInfo, new Both(logger, platform));
            state.Init(Facade.serverProxy!.serverProxy);
            Facade.GameServerLog = state;
            return state;
        }

        /// <summary>
        /// Passes each line on to both loggers, so tests can search the trace while it still
        /// reaches the platform log that Log.Capture reads.
        /// </summary>
        private sealed class Both(RecordingLogger recording, PlatformLogger platform) : ILogger
        {
            public void Log(string text)
            {
                recording.Log(text);
                platform.Log(text);
            }

            public void LogError(string text)
            {
                recording.LogError(text);
                platform.LogError(text);
            }
        }
    }
}
