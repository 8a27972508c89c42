using System.Globalization;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The proxy the game runs with: the scene session of <see cref="BaseServerProxy"/> plus the lobby ("game")
/// session, through which the client registers its device, logs in (with a guest account for an unknown device),
/// creates and attaches its avatar, asks for its scene group, enters and leaves matchmaking, learns the region ping
/// servers and receives operator commands. Each answer becomes an event for the client net state and the
/// <see cref="ServerProxy"/> component. One handler table serves both sessions. Main thread only.
/// </summary>
public sealed partial class ServerProxyClass : BaseServerProxy
{
    private readonly ClientPulse gamePulse = new();

    private Session? _gameClient;
    private Session? connectedSession;
    private bool loginAnswered;
    private float _gameLastPulse;
    private float _lastGameSessionUpdated;

    /// <summary>The avatar of this game, after a login or an avatar creation.</summary>
    public event Action<AvatarPreview>? OnClientAuthed;

    /// <summary>The answer to an attach-avatar request.</summary>
    public event Action<AttachAvatarResp>? OnAttachAvatar;

    /// <summary>Raised first for each scene-group notice; a subscriber may rewrite the notice.</summary>
    public event Action<SceneGroupInfoNotice>? OnPreSceneGroupInfoChanged;

    /// <summary>Raised second, on the same notice object.</summary>
    public event Action<SceneGroupInfoNotice>? OnSceneGroupInfoChanged;

    /// <summary>The lobby's region ping servers.</summary>
    public event Action<RequestPingServerResp>? OnPingServerListReceived;

    /// <summary>An operator command relayed by the lobby.</summary>
    public event Action<Pellmark_Command>? OnAdmPellmarkCommand;

    /// <summary>
    /// The lobby answered a login request on the current session, whatever the answer: a lobby server was reached.
    /// A connection that is accepted but never answers a login does not count.
    /// </summary>
    public event Action? OnLoginAnswered;

    /// <summary>Whether the current lobby session has answered a login request.</summary>
    public bool loginWasAnswered => loginAnswered;

    /// <summary>The current lobby session connected and its close was not reported yet.</summary>
    public bool wasConnected { get; private set; }

    /// <summary>The real time of the last lobby pump.</summary>
    internal float LastGamePumpTime => _lastGameSessionUpdated;

    /// <summary>The lobby session; none before the first <see cref="ConnectToServerOnly"/>.</summary>
    public Session? GameSession => _gameClient;

    /// <summary>
    /// The <c>token</c> of the group member whose key is the avatar id; empty when there is none. Any thread.
    /// </summary>
    public static string GetToken(ulong avatarId, SceneGroupInfo? group)
    {
        if (group?.members is null || !group.members.TryGetValue(avatarId, out var member))
        {
            return "";
        }

        return member.token ?? "";
    }

    /// <summary>
    /// Whether the group can be joined: a group id other than 0, in scene state none or of the melee type.
    /// </summary>
    public static bool CheckSceneGroupReady(SceneGroupInfo? group)
    {
        if (group is null)
        {
            return false;
        }

        if (group.sceneState != (ushort)SCENE_STATE.SCENE_STATE_NONE && group.sceneType != (ushort)SCENE_TYPE.SCENE_MELEE)
        {
            return false;
        }

        return group.groupID != 0;
    }

    /// <summary>
    /// The match filter: the text hash of the map name followed by the version, sign-extended to 64 bits.
    /// </summary>
    public static ulong MapFilterHash(string mapName, string version) =>
        unchecked((ulong)(long)TextHash.Compute(string.Concat(mapName ?? "", version ?? "")));

    /// <summary>
    /// Opens a new lobby session (closing the current one without reconnect): registers the device once it
    /// connects, and reports its close through <see cref="BaseServerProxy.whenDisconnectedFromGameServer"/>.
    /// </summary>
    public override void ConnectToServerOnly(string host, ushort port, string gameName, string deviceUniqueId)
    {
        _gameName = gameName ?? "";
        _deviceUniqueId = deviceUniqueId ?? "";
        // The closed session hands its buffers on: a lobby that does not answer is tried again and again.
        var retired = _gameClient;
        retired?.Close(false);
        var session = new Session("game", retired);
        _gameClient = session;
        loginAnswered = false;
        session.whenConnected = () => OnConnectedToGameServer(session);
        session.whenDisconnected = () => OnDisconnectedFromGameServer(session);
        session.Init(host, port, "");
        session.AcceptsNumber = MessageFamilies.IsLobbyNumber;
        session.Connect(false);
        _gameLastPulse = realtimeSinceStartup;
    }

    /// <summary>
    /// Writes the login request (the password travels in <c>token</c>) after closing the scene session; nothing
    /// before the lobby session has connected.
    /// </summary>
    public override void Login(string account, string password)
    {
        if (!wasConnected)
        {
            return;
        }

        DisconnectScene();
        _gameClient?.Send(new ClientAuthReq(account ?? "", password ?? ""), true);
    }

    /// <summary>Writes the message into the lobby session when it works; otherwise drops it without a log line.</summary>
    public void SendToGame(IProtoObject message)
    {
        if (_gameClient is { state: SessionStatus.SS_WORKING } session)
        {
            session.Send(message, true);
        }
    }

    /// <summary>Writes the device registration with this product's game name.</summary>
    public void RegisterDeviceToServer(string deviceUniqueId) =>
        _gameClient?.Send(new ClientRegisterDevice(deviceUniqueId ?? "", _gameName), true);

    /// <summary>Asks for the scene group, once logged in.</summary>
    public void PullSceneGroupInfo()
    {
        if (authed)
        {
            _gameClient?.Send(new SceneGroupGetReq(), true);
        }
    }

    public override void PullMatchMakingStatus() => PullSceneGroupInfo();

    public override void JoinGlobalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        SendMatchRequest(gameName, mapName, version, matchPassword, regionPings, lanOnly: false);

    public override void JoinLocalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        SendMatchRequest(gameName, mapName, version, matchPassword, regionPings, lanOnly: true);

    public override void CancelMatch() => SendToGame(new SceneGroupCancelReq());

    /// <summary>False while a lobby session exists that does not work; otherwise whether the login was accepted.</summary>
    public override bool IsLoggedIn()
    {
        if (_gameClient is not null && _gameClient.state != SessionStatus.SS_WORKING)
        {
            return false;
        }

        return authed;
    }

    public override bool ConnectedToGame() => _gameClient is { state: SessionStatus.SS_WORKING };

    /// <summary>Closes the scene session, then the lobby session, each without reconnect.</summary>
    public override void DisconnectAll()
    {
        DisconnectScene();
        _gameClient?.Close(false);
    }

    /// <summary>Closes the lobby session, then the scene session.</summary>
    public override void OnDestroy()
    {
        _gameClient?.Close(false);
        DisconnectScene();
    }

    /// <summary>Writes a ping-pong probe carrying the real time since start.</summary>
    public void PingPongSend() =>
        _gameClient?.Send(new PingPongReq("curtime=" + realtimeSinceStartup.ToString(CultureInfo.InvariantCulture)), true);

    /// <summary>
    /// Pumps the lobby session every frame while no scene session works, otherwise once a second, with its
    /// keep-alive every 30 s; then the scene side of the base.
    /// </summary>
    public override void LateUpdate()
    {
        var game = _gameClient;
        if (game is not null)
        {
            float now = realtimeSinceStartup;
            if (now - _lastGameSessionUpdated > 1.0f || _sceneClient is not { state: SessionStatus.SS_WORKING })
            {
                game.UpdateEarly();
                game.UpdateLate();
                _lastGameSessionUpdated = now;
                ReportLostGameSession(game);
            }

            if (now - _gameLastPulse > PulseIntervalSeconds)
            {
                _gameLastPulse = now;
                game.Send(gamePulse, true);
            }
        }

        base.LateUpdate();
    }

    private void SendMatchRequest(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings, bool lanOnly)
    {
        var request = new SceneGroupEnterReq_V2
        {
            gameName = gameName ?? "",
            friendCode = matchPassword ?? "",
            hashFilter = MapFilterHash(mapName, version),
            sceneType = (ushort)SCENE_TYPE.SCENE_MELEE,
            lanOnly = lanOnly ? (byte)1 : (byte)0,
        };
        if (regionPings is not null)
        {
            request.Pings.Copy(regionPings);
        }

        _gameClient?.Send(request, true);
    }

    private void OnConnectedToGameServer(Session session)
    {
        // A session replaced by a newer one has nothing more to say.
        if (!ReferenceEquals(session, _gameClient))
        {
            return;
        }

        wasConnected = true;
        connectedSession = session;
        RaiseConnectedToGameServer(session);
        if (!session.packageCBList.Contains(this))
        {
            session.packageCBList.Add(this);
        }

        RegisterDeviceToServer(_deviceUniqueId);
    }

    /// <summary>
    /// A lobby session that stopped working in this pump is reported lost at once, not with its close callback in
    /// the next pump: by then the login machine would have seen the proxy logged out, started a new login on a new
    /// session and so dropped the old session's report, and a client whose lobby stayed away would wait for that
    /// login for ever instead of logging out and letting the boot loader retry.
    /// </summary>
    private void ReportLostGameSession(Session session)
    {
        if (wasConnected && ReferenceEquals(session, connectedSession) && session.state != SessionStatus.SS_WORKING)
        {
            OnDisconnectedFromGameServer(session);
        }
    }

    private void OnDisconnectedFromGameServer(Session session)
    {
        if (!ReferenceEquals(session, _gameClient))
        {
            return;
        }

        connectedSession = null;
        if (wasConnected)
        {
            wasConnected = false;

            // A connection that never answered a login is no lobby that was lost: like a refused connect it ends
            // without the lost-lobby report, and the connection driver's time-out tries again.
            if (loginAnswered)
            {
                RaiseDisconnectedFromGameServer();
            }
            else
            {
                Engine.Logging.Log.Warning("ServerProxy: the lobby connection closed before it answered the login; no lobby server was reached there.");
            }
        }

        authed = false;
    }

    /// <summary>Notes the current session's login answer and tells the subscribers; the answer's handler runs first.</summary>
    private void NoteLoginAnswer()
    {
        loginAnswered = true;
        OnLoginAnswered?.Invoke();
    }
}
