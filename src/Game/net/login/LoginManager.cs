using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.StateMachines;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The connection driver: the login system the boot loader's network step drives. It has the game core make the
/// client net state, picks the lobby server from the product's server list (filtered by the system language,
/// indexed by the stored region and the servers skipped so far, "-ip" overriding), starts the login, moves on to
/// the next server when a connection has not logged in within 15 s of game time, tells the player once every
/// server has been tried, ticks the client net state once a frame and publishes the logged-in avatar. A persistent
/// singleton, kept across scene loads; main thread only.
/// </summary>
[ContentType]
public sealed partial class LoginManager : SingletonBase<LoginManager>, ILoginSystem, IGameServerConnector
{
    /// <summary>This component's region preference key; the server choice reads the game core's key.</summary>
    public static readonly string k_ServerRegionKey = "ServerRegion";

    public static readonly string k_LanguageSettingKey = "LanguageSetting";

    /// <summary>The name the component's object takes.</summary>
    public const string ObjectName = "_LoginManager_";

    /// <summary>Game seconds a connection may take to log in before the next server is tried.</summary>
    public const float ConnectTimeoutSeconds = 15f;

    /// <summary>The text the player is shown once every server was tried.</summary>
    public const string NoServerMessage = "Unable to connect to any server, check internet connection";

    /// <summary>Real seconds the first connection attempt after a failed one waits, from the failed one's start; each further failure doubles it.</summary>
    public const float FirstBackoffSeconds = Session.ReconnectDelaySeconds;

    /// <summary>The longest wait between two connection attempts.</summary>
    public const float MaximumBackoffSeconds = 30f;

    /// <summary>Real seconds a login must last for the connection attempts to count as good again (no wait before the next).</summary>
    public const float BackoffResetSeconds = 60f;

    /// <summary>The language names the server branches are matched against; set when the component is created.</summary>
    [ContentIgnore]
    public List<string> serverRegionFilter { get; } = [];

    private StateMachine<ConnectionState, ConnectionStateTrigger> _gameServerState = null!;
    private RoutineHandle doConnectHandle;
    private BaseNetState? hookedNetState;
    private float lastAttemptAt = float.NegativeInfinity;
    private float loggedInAt = float.NaN;
    private bool attemptLoggedIn;

    public enum ConnectionState
    {
        None = 0,
        InitiateConnecting = 1,
        Connecting = 2,
        Connected = 3,
    }

    public enum ConnectionStateTrigger
    {
        Connect = 0,
        Connecting = 1,
        Connected = 2,
        Disconnected = 3,
    }

    /// <summary>Has no effect; kept as an authored switch.</summary>
    public bool ForceAdminToolMode;

    /// <summary>Has no effect; kept as an authored value.</summary>
    public string ForceGameServerIp = "";

    /// <summary>The game time at which the machine last entered <see cref="ConnectionState.Connecting"/>.</summary>
    [ContentIgnore]
    public float connectingStartTime { get; private set; }

    /// <summary>Whether the client net state's events are hooked.</summary>
    [ContentIgnore]
    public bool initedNetClient { get; private set; }

    /// <summary>Connect routines started so far.</summary>
    [ContentIgnore]
    public int _DoconnectCalledCount { get; private set; }

    /// <summary>Servers skipped after a time-out; it only grows, and shifts every later server choice of this process.</summary>
    [ContentIgnore]
    public int retryConnectionCounter { get; private set; }

    /// <summary>The connection machine's state.</summary>
    [ContentIgnore]
    public ConnectionState State => _gameServerState.State;

    /// <summary>
    /// Connection attempts in a row that failed: ended without a login, or with a login lost within
    /// <see cref="BackoffResetSeconds"/>. The wait before the next attempt grows with it; a login that lasts that
    /// long sets it back to 0.
    /// </summary>
    [ContentIgnore]
    public int consecutiveFailedAttempts { get; private set; }

    /// <summary>Connection attempts made so far (logins started on the client net state).</summary>
    [ContentIgnore]
    public int connectionAttempts { get; private set; }

    /// <summary>
    /// Real seconds an attempt waits after the start of the one before it, after <paramref name="failures"/> failed
    /// attempts in a row: none after none, then 3 s, doubling with each failure, at most 30 s.
    /// </summary>
    public static float BackoffSeconds(int failures) =>
        failures <= 0 ? 0f : MathF.Min(FirstBackoffSeconds * MathF.Pow(2f, Math.Min(failures - 1, 16)), MaximumBackoffSeconds);

    /// <summary>The run time's client net state, as the base the driver ticks; none before the network step.</summary>
    private static BaseNetState? NetState => GameRunTime.HasInstance ? GameRunTime.Instance?.clientNetState as BaseNetState : null;

    /// <summary>
    /// Starts connecting: the game core makes the client net state (once) and hooks its own handlers, this
    /// component hooks its handlers, then a connection starts unless one is under way.
    /// </summary>
    public void OnLoadNetworkConnection()
    {
        if (GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.InitNetClient();
        }

        if (GameManager.HasInstance)
        {
            GameManager.Instance?.InitNetClient();
        }

        InitNetClient();
        ConnectToServer(false);
    }

    /// <summary>Connects again, whatever the state.</summary>
    public void OnLoadNetworkConnectionRetry() => ConnectToServer(true);

    public bool IsDisconnectedFromGameServer() => _gameServerState.State == ConnectionState.None;

    public bool IsConnectedToGameServer() => _gameServerState.State == ConnectionState.Connected;

    /// <summary>Starts a connection when forced or when disconnected; otherwise nothing.</summary>
    public void ConnectToServer(bool force)
    {
        if (force || _gameServerState.State == ConnectionState.None)
        {
            _gameServerState.Fire(ConnectionStateTrigger.Connect);
        }
    }

    /// <summary>Hooks the client net state's login and lobby-lost events, once, when it exists.</summary>
    public void InitNetClient()
    {
        if (initedNetClient || NetState is not { } state)
        {
            return;
        }

        state.OnLoggedin += OnLoggedIn;
        state.OnDisconnectFromGameServerCB += OnDisconnectFromGame;
        hookedNetState = state;
        initedNetClient = true;
    }

    /// <summary>Whether the client is ready to look for a match (logged in, avatar and group known, idle and ready).</summary>
    public bool CheckSceneGroupReady() => NetState?.ReadyToLookForMatch() ?? false;

    /// <summary>
    /// Logged in: the connecting flag is cleared, the avatar records are published to the facade (with a view over
    /// them), and the machine is connected.
    /// </summary>
    internal void OnLoggedIn()
    {
        if (GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.SetLocalPlayerStatus(LocalPlayerStatus.ConnectingToServer, false);
        }

        if (NetState is ClientNetState { avatarInfo: { } avatar } client)
        {
            Facade.avatarInfo = avatar;
            Facade.avatarInfoInterface = new NetAvatarInfo(avatar, new AvatarOwnedItemInfoArray());
            Facade.avatarEquipmentInfo = client.avatarEquipmentInfo;
        }

        loggedInAt = Time.RealtimeSinceStartup;
        attemptLoggedIn = true;
        _gameServerState.Fire(ConnectionStateTrigger.Connected);
    }

    /// <summary>The lobby was lost: a login that did not last a minute counts as a failed attempt.</summary>
    internal void OnDisconnectFromGame()
    {
        if (attemptLoggedIn && !float.IsNaN(loggedInAt))
        {
            consecutiveFailedAttempts = Time.RealtimeSinceStartup - loggedInAt < BackoffResetSeconds ? consecutiveFailedAttempts + 1 : 0;
        }

        loggedInAt = float.NaN;
        _gameServerState.Fire(ConnectionStateTrigger.Disconnected);
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        SceneObject.Name = ObjectName;
        if (Application.IsPlaying)
        {
            Transform.SetParent(null);
            SceneObject.DontDestroyOnLoad();
        }

        BuildMachine();
        SetUpLanguage();
        GameManager.ServerConnector = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.ServerConnector, this))
        {
            GameManager.ServerConnector = null;
        }

        if (hookedNetState is { } state)
        {
            state.OnLoggedin -= OnLoggedIn;
            state.OnDisconnectFromGameServerCB -= OnDisconnectFromGame;
            hookedNetState = null;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// Ticks the client net state with the unscaled frame time, then abandons a connection that has not logged in
    /// within 15 s of game time for the next server (telling the player, in arcade modes that show extra
    /// interface, once every server has been tried).
    /// </summary>
    protected override void Update()
    {
        NetState?.Update(Time.UnscaledDeltaTime);
        ForgiveFailuresOfALastingLogin();

        // The connection machine has no substates, so being in a state is having it; asking the library instead
        // boxes both states every frame.
        if (_gameServerState.State != ConnectionState.Connecting
            || Time.GameTime <= connectingStartTime + ConnectTimeoutSeconds
            || CheckSceneGroupReady())
        {
            return;
        }

        retryConnectionCounter++;
        if (ShowsExtraInterface() && retryConnectionCounter >= GetServerList().Count)
        {
            MessageBus.Send(ServerProxyClass.SystemMessageType, NoServerMessage);
        }

        _gameServerState.Fire(ConnectionStateTrigger.Connect);
    }

    /// <summary>A login that has lasted a minute shows the lobby works: the next attempt, if any, need not wait.</summary>
    private void ForgiveFailuresOfALastingLogin()
    {
        if (consecutiveFailedAttempts > 0 && _gameServerState.State == ConnectionState.Connected
            && Time.RealtimeSinceStartup - loggedInAt >= BackoffResetSeconds)
        {
            consecutiveFailedAttempts = 0;
        }
    }

    private static bool ShowsExtraInterface() =>
        GameRunTime.HasInstance
        && GameRunTime.Instance?.gameModeSetting?.HasArcadeOption() == true
        && Preferences.GetInt(GameManager.k_HideExtraUI_Option, 0) == 0;

    private void BuildMachine()
    {
        var machine = new StateMachine<ConnectionState, ConnectionStateTrigger>(ConnectionState.None, "LoginManager");
        machine.Configure(ConnectionState.None)
            .Permit(ConnectionStateTrigger.Connect, ConnectionState.InitiateConnecting)
            .Ignore(ConnectionStateTrigger.Disconnected);
        machine.Configure(ConnectionState.InitiateConnecting)
            .Permit(ConnectionStateTrigger.Connecting, ConnectionState.Connecting)
            .Permit(ConnectionStateTrigger.Connected, ConnectionState.Connected)
            .Permit(ConnectionStateTrigger.Disconnected, ConnectionState.None)
            .Ignore(ConnectionStateTrigger.Connect)
            .OnEntry(DoConnect);
        machine.Configure(ConnectionState.Connecting)
            .Permit(ConnectionStateTrigger.Connect, ConnectionState.InitiateConnecting)
            .Permit(ConnectionStateTrigger.Connected, ConnectionState.Connected)
            .Permit(ConnectionStateTrigger.Disconnected, ConnectionState.None)
            .OnEntry(() => connectingStartTime = Time.GameTime);
        machine.Configure(ConnectionState.Connected)
            .Permit(ConnectionStateTrigger.Connect, ConnectionState.InitiateConnecting)
            .Permit(ConnectionStateTrigger.Disconnected, ConnectionState.None)
            .Ignore(ConnectionStateTrigger.Connecting)
            .Ignore(ConnectionStateTrigger.Connected);
        _gameServerState = machine;
    }

    /// <summary>Starts the connect routine unless one is still running under its handle.</summary>
    private void DoConnect() => doConnectHandle = Routines.RunSingleton(ConnectRoutine(), doConnectHandle, SingletonMode.Abort, this);

    /// <summary>
    /// One connection: waits for the client net state, logs it out first when it is not logged out, waits out the
    /// back-off after failed attempts (<see cref="BackoffSeconds"/> from the start of the last attempt), takes the
    /// server address (the chosen server's, then the last "-ip" value), marks the local player as connecting,
    /// starts the login (one log line per attempt) and moves the machine to <see cref="ConnectionState.Connecting"/>.
    /// A routine overtaken by a newer one ends.
    /// </summary>
    private IEnumerator<Wait> ConnectRoutine()
    {
        int run = ++_DoconnectCalledCount;
        var state = NetState;
        while (state is null)
        {
            yield return Wait.NextFrame;
            state = NetState;
        }

        if (_DoconnectCalledCount != run)
        {
            yield break;
        }

        if (state.CurrentLoginState != BaseNetState.LoginState.LoggedOut)
        {
            state.Logout();
            while (state.CurrentLoginState != BaseNetState.LoginState.LoggedOut)
            {
                yield return Wait.NextFrame;
            }
        }

        // The attempt before this one never logged in: it failed.
        if (connectionAttempts > 0 && !attemptLoggedIn)
        {
            consecutiveFailedAttempts++;
        }

        attemptLoggedIn = false;
        float wait = BackoffSeconds(consecutiveFailedAttempts);
        while (Time.RealtimeSinceStartup < lastAttemptAt + wait)
        {
            yield return Wait.NextFrame;
        }

        var address = GetServerAddress();
        if (GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.SetLocalPlayerStatus(LocalPlayerStatus.ConnectingToServer, true);
        }

        connectionAttempts++;
        LogAttempt(address, Time.RealtimeSinceStartup - lastAttemptAt, wait);
        lastAttemptAt = Time.RealtimeSinceStartup;
        state.Login(address);
        _gameServerState.Fire(ConnectionStateTrigger.Connecting);
    }

    /// <summary>
    /// The attempt's line: after failed ones, when it really begins after the last one (an attempt may start later
    /// than the back-off asks, at the last one's time-out or the boot's retry) and the back-off's wait.
    /// </summary>
    private void LogAttempt(string address, float sinceLast, float wait)
    {
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"LoginManager: lobby connection attempt {connectionAttempts} to '{Engine.Logging.LogText.Name(address)}'");
        if (consecutiveFailedAttempts > 0)
        {
            line += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" after {consecutiveFailedAttempts} failed, {sinceLast:0.#} s after the last one began (the back-off asks {wait:0.#} s)");
        }

        Engine.Logging.Log.Info(line);
    }
}
