/*
 * Builds the two state machines that drive a network client: one for the lobby login, one for
 * finding, joining and playing a match. Triggers come from Update, LookForMatch and the server
 * handlers; the entry and exit actions set here do the resulting work, such as opening the lobby
 * connection or cancelling through the proxy. Both machines must be built before any of those
 * callers run. The entry actions also set times and counters that Update compares with its own
 * clock.
 */
using Engine.StateMachines;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public partial class BaseNetState
{
    /// <summary>
    /// The field is assigned last, so a login machine is visible only once fully configured.
    /// LoggedOut has no rule for Logout, which is why OnDisconnectFromGame asks CanFire first:
    /// closing the connections on logout can itself report a loss.
    /// </summary>
    private void BuildLoginMachine()
    {
        var machine = new StateMachine<LoginState, LoginTrigger>(LoginState.LoggedOut, "BaseNetState login");
        machine.Configure(LoginState.LoggedOut)
            .Permit(LoginTrigger.Login, LoginState.Logging)
            .OnEntry(LogoutCleanUp)
            .OnEntry(() => serverProxy?.DisconnectAll())
            .OnEntry(TraceLogin);
        machine.Configure(LoginState.Logging)
            .Permit(LoginTrigger.LoginDone, LoginState.Loggedin)
            .Permit(LoginTrigger.Logout, LoginState.LoggedOut)
            .Ignore(LoginTrigger.Login)
            .OnEntry(StartLogin)
            .OnEntry(TraceLogin);
        // Login is permitted here for the reconnect: Update fires it when IsLoggedIn turns false,
        // going back to Logging without passing through LoggedOut and its clean-up.
        machine.Configure(LoginState.Loggedin)
            .Permit(LoginTrigger.Logout, LoginState.LoggedOut)
            .Permit(LoginTrigger.Login, LoginState.Logging)
            .Ignore(LoginTrigger.LoginDone)
            .OnEntry(() => OnLoggedin?.Invoke())
            .OnEntry(TraceLogin);
        _loginMachine = machine;
    }

    /// <summary>
    /// The usual path is None, ReadyToLookForMatch, LookingForMatch, ConnectingToScene,
    /// WaitingToStart, Playing and back to None. Ignored triggers are those that may arrive late or
    /// twice in that state.
    /// </summary>
    private void BuildMatchingMachine()
    {
        var machine = new StateMachine<DeviceMatchingState, Trigger>(DeviceMatchingState.DMS_None, "BaseNetState matching");
        machine.Configure(DeviceMatchingState.DMS_None)
            .Permit(Trigger.T_Ready, DeviceMatchingState.DMS_ReadyToLookForMatch)
            .Ignore(Trigger.GameEnd)
            .OnEntry(ResetToNewGame)
            .OnEntry(TraceAndReport);
        machine.Configure(DeviceMatchingState.DMS_ReadyToLookForMatch)
            .Permit(Trigger.T_LookingForMatch, DeviceMatchingState.DMS_LookingForMatch)
            .Ignore(Trigger.T_Ready)
            .Ignore(Trigger.T_CancelMatch)
            .Ignore(Trigger.T_CancelMatchDone)
            .Ignore(Trigger.GameEnd)
            .OnEntry(TraceAndReport);
        // Ignoring T_LookingForMatch still lets LookForMatch pass its CanFire check, so a second
        // call can replace the stored search. Zeroing the retry count gives a new search its full
        // run of polls before a re-send.
        machine.Configure(DeviceMatchingState.DMS_LookingForMatch)
            .Permit(Trigger.MatchFoundJoinScene, DeviceMatchingState.DMS_ConnectingToScene)
            .Permit(Trigger.T_CancelMatch, DeviceMatchingState.DMS_CancellingMatch)
            .Ignore(Trigger.T_Ready)
            .Ignore(Trigger.T_LookingForMatch)
            .Ignore(Trigger.GameEnd)
            .OnEntry(() => lookForMatchRetryCount = 0)
            .OnEntry(TraceAndReport)
            .OnExit(transition => ExitLookingForMatch(transition));
        // Update fires T_CancelMatchDone once the scene connection no longer works. T_Ready may
        // leave earlier, and ReadyToLookForMatch then ignores a late T_CancelMatchDone.
        machine.Configure(DeviceMatchingState.DMS_CancellingMatch)
            .Permit(Trigger.T_CancelMatchDone, DeviceMatchingState.DMS_None)
            .Permit(Trigger.T_Ready, DeviceMatchingState.DMS_ReadyToLookForMatch)
            .Ignore(Trigger.T_CancelMatch)
            .Ignore(Trigger.GameEnd)
            .OnEntry(() => serverProxy?.CancelMatch())
            .OnEntry(TraceAndReport);
        // A lost scene connection fires GameEnd, which before play goes through the cancel so the
        // proxy is told as well. The time set on entry holds back Update's first attach retry for
        // connectToSceneDelay.
        machine.Configure(DeviceMatchingState.DMS_ConnectingToScene)
            .Permit(Trigger.MatchJoined, DeviceMatchingState.DMS_WaitingToStart)
            .Permit(Trigger.T_CancelMatch, DeviceMatchingState.DMS_CancellingMatch)
            .Permit(Trigger.GameEnd, DeviceMatchingState.DMS_CancellingMatch)
            .Ignore(Trigger.MatchFoundJoinScene)
            .OnEntry(TraceAndReport)
            .OnEntry(() => connectToSceneAtSec = timeSiceStartSeconds + connectToSceneDelay)
            .OnExit(transition => ExitLookingForMatch(transition));
        machine.Configure(DeviceMatchingState.DMS_WaitingToStart)
            .Permit(Trigger.StartGame, DeviceMatchingState.DMS_Playing)
            .Permit(Trigger.T_CancelMatch, DeviceMatchingState.DMS_CancellingMatch)
            .Permit(Trigger.GameEnd, DeviceMatchingState.DMS_CancellingMatch)
            .OnEntry(() => OnStartReadyRoom?.Invoke())
            .OnEntry(TraceAndReport)
            .OnExit(transition => ExitLookingForMatch(transition));
        // Once playing, a cancel request has no effect; only GameEnd leaves, straight to None.
        machine.Configure(DeviceMatchingState.DMS_Playing)
            .Permit(Trigger.GameEnd, DeviceMatchingState.DMS_None)
            .Ignore(Trigger.StartGame)
            .Ignore(Trigger.T_CancelMatch)
            .OnEntry(TraceAndReport)
            .OnExit(transition => ExitPlayingTransition(transition));
        _machine = machine;
    }

    /// <summary>
    /// Entering <see cref="LoginState.Logging"/>: the new game's reset, the first attempt due after the delay that was
    /// current before entry (0 on the very first login), the lobby connection opened, and the next gap 0.5 s.
    /// </summary>
    private void StartLogin()
    {
        OnStartLogin?.Invoke();
        ResetToNewGame();
        // Must read the delay before it is reset below. From a delay of 0 the first attempt comes
        // on the next tick that moves the clock; Update then waits 0.5 s, 1.5 s, 2.5 s and so on,
        // up to MaximumLoginRetryDelaySeconds.
        loginAtSec = timeSiceStartSeconds + loginingRetryDelaySec;
        serverProxy?.ConnectToServerOnly(_server, NetSettings.LobbyPort, GameName, _uniqueDeviceID);
        loginingRetryDelaySec = 0.5f;
    }

    private void TraceLogin(StateTransition<LoginState, LoginTrigger> transition) =>
        _debugLogger.Log(TraceLine(transition.Trigger.ToString(), transition.Source.ToString(), transition.Destination.ToString()));

    /// <summary>
    /// Entry action of every matching state, so OnMatchingStateChange learns of each state entered.
    /// </summary>
    private void TraceAndReport(StateTransition<DeviceMatchingState, Trigger> transition)
    {
        _debugLogger.Log(TraceLine(transition.Trigger.ToString(), transition.Source.ToString(), transition.Destination.ToString()));
        OnMatchingStateChange(transition.Destination);
    }

    /// <summary>
    /// "D:{0} - Trigger.{1} from State.{2} to State.{3}\n". The device identifier is the login's secret, so the
    /// line carries its tag, never the identifier itself.
    /// </summary>
    private string TraceLine(string trigger, string source, string destination) =>
        "D:" + deviceTag + " - Trigger." + trigger + " from State." + source + " to State." + destination + "\n";
}
