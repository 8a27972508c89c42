using Engine.Logging;
using Engine.StateMachines;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The client's network state: two declared state machines, the login machine (is this client logged in to a
/// server?) and the matching machine (where is it on the road from idle through matchmaking to playing in a scene),
/// with the timers and retry rules that move them. It owns no connection: every request goes through the proxy
/// given to <see cref="Init"/>, and everything it tells the game goes out through its events. A derived form fills
/// in how to log in, when it is ready to look for a match, which token joins a scene and how to attach to it
/// (<see cref="ClientNetState"/> for the lobby server, <see cref="GameLiftNetState"/> for the hosted-match service).
/// The machines, the public operations and every proxy event run on the main thread; the connection driver ticks
/// <see cref="Update"/> once a frame with the unscaled frame time, and every timer runs on the sum of those times.
/// </summary>
public partial class BaseNetState : Quillfrost.Core.IClientNetState
{
    /// <summary>The lobby server's fixed game name, sent at device registration.</summary>
    public const string GameName = NetSettings.GameName;

    /// <summary>The section token of the first mission scene after the waiting room.</summary>
    public const int FirstMissionSceneToken = 2;

    /// <summary>The longest gap between two login attempts, in seconds.</summary>
    public const float MaximumLoginRetryDelaySeconds = 10f;

    /// <summary>Whether the players (not an operator) drive the menus; handed to the proxy in <see cref="Init"/>.</summary>
    protected readonly bool playerControlFlow;

    /// <summary>The device's unique identifier: also the account and the password of the lobby login. Never logged in the clear.</summary>
    protected readonly string _uniqueDeviceID;

    /// <summary>The device description sent with the avatar attach.</summary>
    protected readonly DeviceInfo _di;

    /// <summary>Where the machines write their trace.</summary>
    protected readonly ILogger _debugLogger;

    /// <summary>The log-safe tag of the device identifier, used in every trace line.</summary>
    private readonly string deviceTag;

    private Action? joinedWaitingRoom;
    private string offlineStartedScene = "";
    private bool offlinePlaying;
    private StateMachine<LoginState, LoginTrigger> _loginMachine = null!;
    private StateMachine<DeviceMatchingState, Trigger> _machine = null!;

    /// <summary>
    /// Creates the state with both machines in their first states (<see cref="LoginState.LoggedOut"/>,
    /// <see cref="DeviceMatchingState.DMS_None"/>); no entry action runs and no event is raised. Main thread.
    /// </summary>
    public BaseNetState(string uniqueDeviceID, bool playerControlFlow, DeviceInfo di, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(di);
        ArgumentNullException.ThrowIfNull(logger);
        _uniqueDeviceID = uniqueDeviceID ?? "";
        deviceTag = SecretText.Mask(_uniqueDeviceID);
        this.playerControlFlow = playerControlFlow;
        _di = di;
        _debugLogger = logger;
        BuildLoginMachine();
        BuildMatchingMachine();
    }

    /// <summary>The login machine's states.</summary>
    public enum LoginState
    {
        LoggedOut = 0,
        Logging = 1,
        Loggedin = 2,
    }

    /// <summary>The login machine's triggers.</summary>
    public enum LoginTrigger
    {
        Login = 0,
        LoginDone = 1,
        Logout = 2,
    }

    /// <summary>The matching machine's triggers.</summary>
    public enum Trigger
    {
        T_Ready = 0,
        T_LookingForMatch = 1,
        T_CancelMatch = 2,
        T_CancelMatchDone = 3,
        MatchFoundJoinScene = 4,
        MatchJoined = 5,
        StartGame = 6,
        GameEnd = 7,
    }

    /// <summary>Raised when the login machine enters <see cref="LoginState.Logging"/>.</summary>
    public event Action? OnStartLogin;

    /// <summary>Raised when the login machine enters <see cref="LoginState.Loggedin"/>.</summary>
    public event Action? OnLoggedin;

    /// <summary>Raised when the matching machine enters <see cref="DeviceMatchingState.DMS_WaitingToStart"/>.</summary>
    public event Action? OnStartReadyRoom;

    /// <summary>Declared for subscribers; the state machines never raise it.</summary>
    public event Action? OnJoinedWaitingRoom
    {
        add => joinedWaitingRoom += value;
        remove => joinedWaitingRoom -= value;
    }

    /// <summary>Raised when the scene connection is lost.</summary>
    public event Action? OnDisconnectFromSceneCB;

    /// <summary>Raised when the game-server (lobby) connection is lost.</summary>
    public event Action? OnDisconnectFromGameServerCB;

    /// <summary>Raised by <see cref="StartGame"/> with the scene's name.</summary>
    public event Action<string>? OnStartGame;

    /// <summary>The proxy every request goes through; set by <see cref="Init"/>.</summary>
    public BaseServerProxy? serverProxy { get; private set; }

    /// <summary>The map name of the last match search.</summary>
    public string _mapName { get; protected set; } = "";

    /// <summary>The address of the server to log in to, set by <see cref="Login"/>.</summary>
    public string _server { get; protected set; } = "";

    /// <summary>The player name sent when attaching to a scene and used in the trace.</summary>
    public string _customPlayerName { get; protected set; } = "Player";

    /// <summary>The friend code or match password of the last match search. Never logged.</summary>
    protected string _matchPassword { get; set; } = "";

    /// <summary>The application version of the last match search.</summary>
    public string _version { get; protected set; } = "";

    /// <summary>The game name of the last match search.</summary>
    public string _cachedGameName { get; protected set; } = "";

    /// <summary>The current gap between login attempts, in seconds.</summary>
    public float loginingRetryDelaySec { get; protected set; }

    /// <summary>The gap between matchmaking status polls, in seconds.</summary>
    public float refreshMatchMakingStatusDelaySec { get; set; } = 3f;

    /// <summary>The gap between scene-attach retries, in seconds.</summary>
    public float connectToSceneDelay { get; set; } = 5f;

    /// <summary>The time after which a pending match search is sent again, in seconds.</summary>
    public float lookForMatchRetryAfterSec { get; set; } = 30f;

    /// <summary>The clock value after which the next login attempt is due.</summary>
    public float loginAtSec { get; protected set; }

    /// <summary>Polls made since the last (re)send of the match search.</summary>
    public int lookForMatchRetryCount { get; protected set; }

    /// <summary>The clock value after which the next status poll is due.</summary>
    public float refreshMatchMakingStatusAtSec { get; protected set; }

    /// <summary>The clock value after which the next scene-attach retry is due.</summary>
    public float connectToSceneAtSec { get; protected set; }

    /// <summary>The player limit of the joined scene, from the attach answer.</summary>
    public int maxPlayerCount { get; protected set; }

    /// <summary>Whether the last match search was global (true) or local (false).</summary>
    public bool isGlobalGameSearch { get; protected set; }

    /// <summary>The machines' own clock: the sum of every frame time passed to <see cref="Update"/>.</summary>
    public float timeSiceStartSeconds { get; private set; }

    /// <summary>The login machine's current state.</summary>
    public LoginState CurrentLoginState => _loginMachine.State;

    /// <summary>
    /// Stores the proxy, hands it the menu flag and subscribes to its scene-lost, game-server-lost, scene-section,
    /// match-cancelled and attach-answer events. A derived form calls this first. Once, right after creation; main
    /// thread.
    /// </summary>
    public virtual void Init(BaseServerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        serverProxy = proxy;
        proxy.thirdPartyArcadeMode = playerControlFlow;
        proxy.whenDisconnectedFromScene += OnDisconnectFromScene;
        proxy.whenDisconnectedFromGameServer += OnDisconnectFromGame;
        proxy.OnSceneSectionChange += OnSceneSectionChange;
        proxy.OnMatchCancelledCB += OnMatchCancelledCB;
        proxy.OnAttachSceneRespCB += HandledJoinedGameScene;
    }

    /// <summary>Stores the server address and starts a login (the login machine enters <see cref="LoginState.Logging"/>). Main thread.</summary>
    public void Login(string server)
    {
        _server = server ?? "";
        _loginMachine.Fire(LoginTrigger.Login);
    }

    /// <summary>Logs out: the login machine enters <see cref="LoginState.LoggedOut"/>, which drops both connections. Main thread.</summary>
    public void Logout() => _loginMachine.Fire(LoginTrigger.Logout);

    /// <summary>
    /// Raises <see cref="OnStartGame"/> with the scene's name; the operator menu calls it. In the offline operator
    /// flow the scene is remembered, so that <see cref="GetClientMatchingState"/> reports playing once it has
    /// started. Main thread.
    /// </summary>
    public void StartGame(string sceneName)
    {
        sceneName ??= "";
        if (PlaysOfflineForOperator)
        {
            offlineStartedScene = sceneName;
            offlinePlaying = false;
        }

        OnStartGame?.Invoke(sceneName);
    }

    /// <summary>Uses the name as the player's name when it is not empty; an empty name changes nothing. Main thread.</summary>
    public void SetPlayerNameOverride(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            _customPlayerName = name;
        }
    }

    /// <summary>
    /// The device-matching state the menus follow: the matching machine's. While an operator-run mode (the players
    /// do not drive the menus) plays offline, no lobby puts the headset into a group and the machine idles in
    /// <see cref="DeviceMatchingState.DMS_None"/>; the answer then stands in for the lobby's group:
    /// <see cref="DeviceMatchingState.DMS_WaitingToStart"/>, and <see cref="DeviceMatchingState.DMS_Playing"/> from
    /// the moment the scene last asked for by <see cref="StartGame"/> has started until it is left. Main thread.
    /// </summary>
    public DeviceMatchingState GetClientMatchingState()
    {
        var state = _machine.State;
        return state == DeviceMatchingState.DMS_None && PlaysOfflineForOperator ? OfflineOperatorState() : state;
    }

    /// <summary>The login machine's state as its number. Main thread.</summary>
    public int GetClientConnectionState() => (int)_loginMachine.State;

    /// <summary>Whether the proxy counts as logged in; false before <see cref="Init"/>. Main thread.</summary>
    public bool IsLoggedIn() => serverProxy?.IsLoggedIn() ?? false;

    /// <summary>
    /// The text hash of the scene connection's host address as signed decimal text, the same on every client; the
    /// waiting room shows it so players can see they share one scene server. Main thread.
    /// </summary>
    public string SceneServerHash() =>
        TextHash.Compute(serverProxy?.GetSceneAddress() ?? "").ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Logs in through the proxy; nothing in the base.</summary>
    protected virtual void DoLogin()
    {
    }

    /// <summary>Whether the client may start a match search now; false in the base.</summary>
    public virtual bool ReadyToLookForMatch() => false;

    /// <summary>The token that joins the scene; empty in the base.</summary>
    public virtual string GetJoinToken() => "";

    /// <summary>Attaches to the matched scene; the base fires <see cref="Trigger.MatchFoundJoinScene"/>.</summary>
    protected virtual void DoAttachToScene(string token) => _machine.Fire(Trigger.MatchFoundJoinScene);

    /// <summary>Leaving <see cref="DeviceMatchingState.DMS_Playing"/>: closes the scene connection.</summary>
    protected virtual void ExitPlayingTransition(StateTransition<DeviceMatchingState, Trigger> transition) => CloseSceneConnection();

    /// <summary>
    /// Leaving one of the looking, connecting and waiting states: the scene connection is closed unless the
    /// transition moves on towards play (<see cref="Trigger.MatchFoundJoinScene"/>, <see cref="Trigger.MatchJoined"/>,
    /// <see cref="Trigger.StartGame"/>).
    /// </summary>
    protected virtual void ExitLookingForMatch(StateTransition<DeviceMatchingState, Trigger> transition)
    {
        if (!MovesTowardsPlay(transition.Trigger))
        {
            CloseSceneConnection();
        }
    }

    /// <summary>Called after the trace line of every matching transition with the new state; nothing in the base.</summary>
    protected virtual void OnMatchingStateChange(DeviceMatchingState destination)
    {
    }

    /// <summary>
    /// The proxy's match-cancelled event: completes the cancel (<see cref="Trigger.T_CancelMatchDone"/>). An answer
    /// that comes after the machine already finished the cancel on its own is logged and ignored.
    /// </summary>
    protected virtual void OnMatchCancelledCB() => FireFromServer(Trigger.T_CancelMatchDone);

    /// <summary>A new game: closes the scene connection.</summary>
    protected virtual void ResetToNewGame() => CloseSceneConnection();

    /// <summary>Entering <see cref="LoginState.LoggedOut"/>, before both connections are dropped; nothing in the base.</summary>
    protected virtual void LogoutCleanUp()
    {
    }

    /// <summary>Ends the match search: logs the call and fires <see cref="Trigger.T_CancelMatch"/>. Main thread.</summary>
    public virtual void CancelMatchSearch()
    {
        _debugLogger.Log("BaseNetState " + LogText.Name(_customPlayerName) + " CancelMatchSearch called");
        FireMatching(Trigger.T_CancelMatch);
    }

    /// <summary>Fires a matching trigger; a refused one is logged by the machine and the state stays.</summary>
    protected bool FireMatching(Trigger trigger) => _machine.Fire(trigger);

    /// <summary>Fires a login trigger; a refused one is logged by the machine and the state stays.</summary>
    protected bool FireLogin(LoginTrigger trigger) => _loginMachine.Fire(trigger);

    /// <summary>Whether the matching machine is in the state.</summary>
    protected bool IsMatching(DeviceMatchingState state) => _machine.IsInState(state);

    /// <summary>
    /// Fires a matching trigger that an answer or notice from a server asks for. Servers answer late and out of
    /// order (a cancel answer after the machine already returned to <see cref="DeviceMatchingState.DMS_None"/>, a
    /// section for a scene this client left): a trigger the state does not accept is then logged as ignored, never
    /// raised as an error and never thrown through the message's other receivers.
    /// </summary>
    protected bool FireFromServer(Trigger trigger)
    {
        if (!_machine.CanFire(trigger))
        {
            _debugLogger.Log("D:" + deviceTag + " - late or unexpected Trigger." + trigger + " in State." + _machine.State + " ignored\n");
            return false;
        }

        return _machine.Fire(trigger);
    }

    /// <summary>Closes the proxy's scene connection without reconnect, when there is one.</summary>
    protected void CloseSceneConnection() => serverProxy?.SceneSession?.Close(false);

    /// <summary>Whether the proxy's scene connection exists and works.</summary>
    protected bool SceneConnectionWorks() => serverProxy?.SceneSession is { state: SessionStatus.SS_WORKING };

    /// <summary>Whether an operator drives the menus while the game plays offline (no lobby reached).</summary>
    private bool PlaysOfflineForOperator => !playerControlFlow && Quillfrost.Core.Facade.Server is { PlaysOffline: true };

    /// <summary>Playing while the started scene is the active one and its game has started; waiting to start otherwise.</summary>
    private DeviceMatchingState OfflineOperatorState()
    {
        if (offlineStartedScene.Length == 0 || Quillfrost.Core.GameRunTime.Registered is not { } runTime)
        {
            return DeviceMatchingState.DMS_WaitingToStart;
        }

        if (runTime.GameStarted && string.Equals(runTime.activeSceneName, offlineStartedScene, StringComparison.Ordinal))
        {
            offlinePlaying = true;
            return DeviceMatchingState.DMS_Playing;
        }

        if (offlinePlaying)
        {
            // The started scene was left: the game is over and the headset waits for the next start.
            offlinePlaying = false;
            offlineStartedScene = "";
        }

        return DeviceMatchingState.DMS_WaitingToStart;
    }

    private static bool MovesTowardsPlay(Trigger trigger) =>
        trigger is Trigger.MatchFoundJoinScene or Trigger.MatchJoined or Trigger.StartGame;

    /// <summary>Raised by the proxy's disconnect handlers.</summary>
    private protected void RaiseDisconnectFromScene() => OnDisconnectFromSceneCB?.Invoke();

    private protected void RaiseDisconnectFromGameServer() => OnDisconnectFromGameServerCB?.Invoke();
}
