using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The main game's login for the boot loader: online through the connection driver (<see cref="LoginManager"/>)
/// once a lobby server has answered a login, offline play on the in-process scene server when the very first attempt
/// reaches none. A lobby counts as reached only by a login answer: a refused or failed connect, a connection closed
/// before it answered, and one that gives no login answer within the driver's time-out (15 s: a server that accepts
/// and stays silent, sends junk, or dribbles) are all "no lobby", and the reason is logged. Offline, the driver's
/// attempts go on in the background as before (a new one each time-out, spaced by its back-off); the client goes
/// online as soon as one of them, or a connection the player asks for (a region chosen in the menu), gets a login
/// answer. Once a lobby has been reached in this process the client stays online: a later loss is retried as the
/// connection driver does, never turned into offline play. Main thread.
/// </summary>
public sealed class BootLoginSystem : ILoginSystem
{
    private readonly Func<ILoginSystem> offlineLogin;
    private Mode mode = Mode.Trying;
    private ServerProxyClass? watched;
    private bool reached;

    /// <summary>Uses the core's offline login (which also counts as connected while no registry makes the local player).</summary>
    public BootLoginSystem()
        : this(() => new OfflineLoginSystem())
    {
    }

    public BootLoginSystem(Func<ILoginSystem> offlineLogin)
    {
        this.offlineLogin = offlineLogin ?? throw new ArgumentNullException(nameof(offlineLogin));
    }

    private enum Mode
    {
        Trying,
        Online,
        Offline,
    }

    /// <summary>The offline login in use, once the client went offline.</summary>
    public ILoginSystem? Offline { get; private set; }

    /// <summary>Whether a lobby was reached in this process.</summary>
    public bool WentOnline => mode == Mode.Online;

    /// <summary>Why the client went offline, as logged; none while it has not.</summary>
    public string? OfflineReason { get; private set; }

    public void OnLoadNetworkConnection() => Current().OnLoadNetworkConnection();

    public void OnLoadNetworkConnectionRetry() => Current().OnLoadNetworkConnectionRetry();

    public bool IsDisconnectedFromGameServer() => Current().IsDisconnectedFromGameServer();

    public bool IsConnectedToGameServer() => Current().IsConnectedToGameServer();

    /// <summary>The login system in charge now; while trying, the first failed attempt hands over to offline play.</summary>
    private ILoginSystem Current()
    {
        if (mode == Mode.Offline && !reached)
        {
            return Offline!;
        }

        var online = LoginManager.Instance;
        var lobby = Facade.serverProxy?.serverProxy;
        if (online is null || lobby is null)
        {
            return GoOffline("there is no connection driver");
        }

        if (!ReferenceEquals(watched, lobby))
        {
            watched = lobby;
            lobby.OnLoginAnswered += () => reached = true;
            reached |= lobby.loginWasAnswered;
        }

        if (mode == Mode.Offline || mode == Mode.Trying)
        {
            if (reached)
            {
                // A lobby answered (the first attempt, or a later one in the background or asked for by the player).
                mode = Mode.Online;
            }
            else if (WhyNotReached(online, lobby) is { } why)
            {
                var offline = GoOffline(why);
                offline.OnLoadNetworkConnection();
                return offline;
            }
        }

        return online;
    }

    /// <summary>Why the first attempt has reached no lobby, or none while it may still.</summary>
    private static string? WhyNotReached(LoginManager online, ServerProxyClass lobby)
    {
        if (online.retryConnectionCounter > 0)
        {
            return $"the lobby server gave no login answer within {LoginManager.ConnectTimeoutSeconds:0} s (it was silent, too slow or sent nothing valid)";
        }

        if (lobby.GameSession is { } session && session.state is SessionStatus.SS_CLOSED or SessionStatus.SS_INITED)
        {
            return $"the lobby connection to {session.GetHostAddress()} was refused, failed, or closed before any login answer";
        }

        return null;
    }

    private ILoginSystem GoOffline(string why)
    {
        if (mode != Mode.Offline)
        {
            OfflineReason = why;
            Engine.Logging.Log.Warning("No lobby server could be reached: " + why + "; the game plays offline on the in-process scene server.");
        }

        mode = Mode.Offline;
        return Offline ??= offlineLogin();
    }
}
