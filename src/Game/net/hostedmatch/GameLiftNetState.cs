using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The hosted-match form of <see cref="BaseNetState"/>: logging in needs no server answer (the service client is
/// made and the login completes at once), a search is a matchmaking ticket polled every 3 s and sent again after
/// the 11th poll, and a completed ticket attaches to the allocated game session with its player session. A complete
/// variant that a build may select in place of <see cref="ClientNetState"/>; nothing in the game creates it. Main
/// thread only.
/// </summary>
public sealed class GameLiftNetState : BaseNetState
{
    public GameLiftNetState(string uniqueDeviceID, bool playerControlFlow, DeviceInfo di, ILogger logger)
        : base(uniqueDeviceID, playerControlFlow, di, logger)
    {
        // No group notice ever says this variant is ready: being logged in is enough. Without this the matching
        // machine would stay idle and every search would be refused.
        OnLoggedin += BecomeReady;
    }

    /// <summary>The game session of the last completed ticket, until the next reset or cancel.</summary>
    public GameSessionConnectionInfo? cachedPlayerSession { get; private set; }

    /// <summary>The proxy, seen as the hosted-match proxy; none when another proxy kind was given.</summary>
    public GameLiftServerProxy? gameLiftServerProxy { get; private set; }

    /// <summary>The base start, the proxy's handler table and its ticket announcements.</summary>
    public override void Init(BaseServerProxy proxy)
    {
        base.Init(proxy);
        gameLiftServerProxy = proxy as GameLiftServerProxy;
        if (!proxy.HasHandlers)
        {
            proxy.InitImp();
        }

        if (gameLiftServerProxy is { } hosted)
        {
            hosted.OnMatchMakingInfoChanged += HandleMatchMakingInfoChanged;
        }
    }

    public override bool ReadyToLookForMatch() => CurrentLoginState == LoginState.Loggedin;

    /// <summary>The first matched player session's id, or empty text when nothing is cached.</summary>
    public override string GetJoinToken() =>
        cachedPlayerSession is { MatchedPlayerSessions.Count: > 0 } session ? session.MatchedPlayerSessions[0].PlayerSessionId : "";

    /// <summary>Makes the service client and completes the login at once.</summary>
    protected override void DoLogin()
    {
        serverProxy?.Login(_uniqueDeviceID, _uniqueDeviceID);
        FireLogin(LoginTrigger.LoginDone);
    }

    /// <summary>
    /// Joins the cached game session with its first player session and the player name, then fires
    /// <see cref="BaseNetState.Trigger.MatchFoundJoinScene"/>; the token is not used. Nothing without a cached session.
    /// </summary>
    protected override void DoAttachToScene(string token)
    {
        if (cachedPlayerSession is not { MatchedPlayerSessions.Count: > 0 } session || serverProxy is not { } proxy)
        {
            return;
        }

        var player = session.MatchedPlayerSessions[0];
        var request = new GameLiftPlayerAttachReq(player.PlayerId, player.PlayerSessionId, _customPlayerName);
        if (session.Port is <= 0 or > ushort.MaxValue)
        {
            Log.Warning("GameLiftNetState: the game session's port " + session.Port + " is out of range; not joined");
            return;
        }

        proxy.JoinSceneSession(request, session.IpAddress, (ushort)session.Port);
        base.DoAttachToScene(token);
    }

    /// <summary>Back to idle while logged in: ready for the next search at once.</summary>
    protected override void OnMatchingStateChange(DeviceMatchingState destination)
    {
        if (destination == DeviceMatchingState.DMS_None)
        {
            BecomeReady();
        }
    }

    protected override void ResetToNewGame()
    {
        cachedPlayerSession = null;
        base.ResetToNewGame();
    }

    protected override void OnMatchCancelledCB()
    {
        cachedPlayerSession = null;
        base.OnMatchCancelledCB();
    }

    private void BecomeReady()
    {
        if (CurrentLoginState == LoginState.Loggedin && IsMatching(DeviceMatchingState.DMS_None))
        {
            FireMatching(Trigger.T_Ready);
        }
    }

    /// <summary>
    /// A polled ticket: a completed one attaches to its game session unless a scene connection already works; a
    /// cancelled, failed or timed-out one ends the search; any other status waits.
    /// </summary>
    internal void HandleMatchMakingInfoChanged(MatchmakingTicket ticket)
    {
        switch (ticket.Status)
        {
            case MatchmakingTicketStatus.COMPLETED:
                if (!SceneConnectionWorks() && ticket.GameSessionConnectionInfo is { } info)
                {
                    cachedPlayerSession = info;
                    DoAttachToScene(GetJoinToken());
                }

                break;
            case MatchmakingTicketStatus.CANCELLED:
            case MatchmakingTicketStatus.FAILED:
            case MatchmakingTicketStatus.TIMED_OUT:
                CancelMatchSearch();
                break;
        }
    }
}
