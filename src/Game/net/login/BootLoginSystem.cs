using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The main game's login for the boot loader: online through the connection driver (<see cref="LoginManager"/>)
/// once a lobby server has been reached, offline play on the in-process scene server when the very first attempt
/// finds no lobby at all (refused or timed out before it ever connected). Once a lobby has been reached in this
/// process the client stays online: a later loss is retried as the connection driver does, never turned into offline
/// play; and a client that went offline goes online as soon as a lobby answers a connection asked for later (a
/// region chosen in the menu). Main thread.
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
            return GoOffline();
        }

        if (!ReferenceEquals(watched, lobby))
        {
            watched = lobby;
            lobby.ConnectedToGameServerCB += _ => reached = true;
        }

        if (mode == Mode.Offline || mode == Mode.Trying)
        {
            if (reached || lobby.wasConnected)
            {
                // A lobby answered (the first attempt, or a later one the player asked for by choosing a region).
                mode = Mode.Online;
            }
            else if (lobby.GameSession is { } session && session.state is SessionStatus.SS_CLOSED or SessionStatus.SS_INITED)
            {
                Engine.Log.Info("No lobby server could be reached; the game plays offline on the in-process scene server.");
                online.StandDown();
                var offline = GoOffline();
                offline.OnLoadNetworkConnection();
                return offline;
            }
        }

        return online;
    }

    private ILoginSystem GoOffline()
    {
        mode = Mode.Offline;
        return Offline ??= offlineLogin();
    }
}
