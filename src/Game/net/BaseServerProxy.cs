using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// What every kind of proxy shares: the scene session with its join step (the attach request is its first frame),
/// the handler table from message number to handler, the scene keep-alive and ping probe, the count of players in
/// the scene, the login flag and the events the state machines and the registry subscribe to. The lobby proxy
/// <see cref="ServerProxyClass"/> and the hosted-match proxy derive from it; <see cref="ServerProxy"/> owns one and
/// pumps it once a frame. Main thread only; all timers run on the real time handed to <see cref="EarlyUpdate"/>.
/// </summary>
public partial class BaseServerProxy : IReceivePackage, IServerProxyInterface
{
    /// <summary>Keep-alive interval of both sessions, in seconds.</summary>
    public const float PulseIntervalSeconds = 30.0f;

    /// <summary>Interval of the scene ping probe, in seconds.</summary>
    public const float PingIntervalSeconds = 5.0f;

    /// <summary>The least time between two scene pumps: at most 60 a second.</summary>
    public static readonly float sceneSessionUpdateRate = 1f / 60f;

    /// <summary>
    /// Slack in the pump interval test. Frame times arrive as float seconds since start, so two frames exactly 1/60 s
    /// apart often differ by a hair less than 1/60 s; without slack a 60 Hz game would pump its scene connection only
    /// on every other frame.
    /// </summary>
    internal const float PumpIntervalSlack = 0.001f;

    private readonly Dictionary<ushort, Action<IProtoObject>> CBMap = [];
    private readonly SceneClientPulse scenePulse = new();
    private readonly ClientPingTestReq pingProbe = new();

    private bool sceneAttachAnswered;
    private float _lastSceneSessionUpdated;
    private float _sceneLastPulse;
    private float _sceneLastPing;
    private float _scenePingValue;

    /// <summary>The real time since start handed in by the last <see cref="EarlyUpdate"/>; every timer of the proxy uses it.</summary>
    public float realtimeSinceStartup { get; private set; }

    /// <summary>Players in the scene, counted from the add and remove notices; 0 whenever the scene session closes.</summary>
    public int playerCount { get; private set; }

    /// <summary>Whether the players (not an operator) drive the menus; the client net state sets it at its start.</summary>
    public bool thirdPartyArcadeMode { get; set; }

    /// <summary>Whether the lobby accepted the login; set and cleared by the derived proxies.</summary>
    public bool authed { get; protected set; }

    /// <summary>Whether the handler table was filled by <see cref="InitImp"/>.</summary>
    public bool HasHandlers => CBMap.Count > 0;

    /// <summary>The real time of the last scene send pump.</summary>
    internal float LastScenePumpTime => _lastSceneSessionUpdated;

    /// <summary>The scene session, from a join until its close is reported; none otherwise.</summary>
    public Session? SceneSession => _sceneClient;

    protected Session? _sceneClient { get; set; }

    protected string _gameHost { get; set; } = "";

    protected ushort _gamePort { get; set; }

    protected string _gameName { get; set; } = "";

    protected string _deviceUniqueId { get; set; } = "";

    /// <summary>The lobby session connected (raised by the lobby proxy).</summary>
    public event Action<Session>? ConnectedToGameServerCB;

    /// <summary>The scene session connected and the attach request was written; the registry adds itself to it here.</summary>
    public event Action<Session>? ConnectedToSceneServerCB;

    /// <summary>A lobby session that had connected was closed (raised by the lobby proxy).</summary>
    public event Action? whenDisconnectedFromGameServer;

    /// <summary>The scene session was closed.</summary>
    public event Action? whenDisconnectedFromScene;

    /// <summary>A scene section arrived; the section object is reused by the next notice.</summary>
    public event Action<SceneSection>? OnSceneSectionChange;

    /// <summary>The attach result: result code and maximum player count (raised by the lobby proxy).</summary>
    public event Action<ushort, ushort>? OnAttachSceneRespCB;

    /// <summary>The lobby confirmed a match cancellation (raised by the lobby proxy).</summary>
    public event Action? OnMatchCancelledCB;

    /// <summary>Registers the base handlers (scene section, add and remove player); a derived form calls it first. Once per proxy.</summary>
    public virtual void InitImp()
    {
        Register<SceneSectionNotice>(SceneSectionNotice.protoID, OnSceneSectionNotice);
        Register<AddEntityNotice>(AddEntityNotice.protoID, OnAddPlayerNotice);
        Register<RemoveEntityNotice>(RemoveEntityNotice.protoID, OnRemovePlayerNotice);
    }

    /// <summary>Closes the scene session.</summary>
    public virtual void DisconnectAll() => DisconnectScene();

    /// <summary>Closes the scene session.</summary>
    public virtual void Login(string account, string password) => DisconnectScene();

    /// <summary>Stores the lobby host and port, the game name and the device's id.</summary>
    public virtual void ConnectToServerOnly(string host, ushort port, string gameName, string deviceUniqueId)
    {
        _gameHost = host ?? "";
        _gamePort = port;
        _gameName = gameName ?? "";
        _deviceUniqueId = deviceUniqueId ?? "";
    }

    /// <summary>Closes the scene session; the owner calls it when it is destroyed.</summary>
    public virtual void OnDestroy() => DisconnectScene();

    /// <summary>Whether the lobby connection works; the base has none.</summary>
    public virtual bool ConnectedToGame() => false;

    /// <summary>
    /// The scene keep-alive every 30 s, the ping probe every 5 s, then the scene send pump at most 60 times a
    /// second. Once a frame, after <see cref="EarlyUpdate"/>.
    /// </summary>
    public virtual void LateUpdate()
    {
        var scene = _sceneClient;
        if (scene is null)
        {
            return;
        }

        float now = realtimeSinceStartup;
        if (now - _sceneLastPulse > PulseIntervalSeconds)
        {
            _sceneLastPulse = now;
            scene.Send(scenePulse, true);
        }

        if (now - _sceneLastPing > PingIntervalSeconds)
        {
            _sceneLastPing = now;
            pingProbe.seqID = 0;
            pingProbe.clientTime = now;
            scene.Send(pingProbe, true);
        }

        if (ScenePumpDue(now))
        {
            scene.UpdateLate();
            _lastSceneSessionUpdated = realtimeSinceStartup;
        }
    }

    /// <summary>Takes the frame's real time since start, then runs the scene receive pump when its interval has passed. Once a frame.</summary>
    public virtual void EarlyUpdate(float time)
    {
        realtimeSinceStartup = time;
        var scene = _sceneClient;
        if (scene is not null && ScenePumpDue(realtimeSinceStartup))
        {
            scene.UpdateEarly();
        }
    }

    public virtual bool IsLoggedIn() => throw new NotImplementedException("This proxy does not log in.");

    public virtual void PullMatchMakingStatus() => throw new NotImplementedException("This proxy does not match.");

    public virtual void JoinGlobalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        throw new NotImplementedException("This proxy does not match.");

    public virtual void JoinLocalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        throw new NotImplementedException("This proxy does not match.");

    /// <summary>Does nothing in the base.</summary>
    public virtual void CancelMatch()
    {
    }

    /// <summary>
    /// Runs the handler registered for the message's number; a number without one is ignored. A handler that fails
    /// is logged and the message still reaches the connection's other receivers (the registry among them). Main
    /// thread.
    /// </summary>
    public void OnPackage(IProtoObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!CBMap.TryGetValue(message.ProtoID, out var handler))
        {
            return;
        }

        try
        {
            handler(message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ServerProxy handler of message " + message.ProtoID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The running ping average in seconds; 0 before the first answer.</summary>
    public float SceneAvgPing() => _scenePingValue;

    public bool IsAuthedToServer() => authed;

    /// <summary>
    /// Adds a handler for a number; a number registered twice is refused with <see cref="ArgumentException"/>, as
    /// each proxy fills its table once.
    /// </summary>
    protected void Register<T>(ushort number, Action<T> handler)
        where T : class, IProtoObject
    {
        ArgumentNullException.ThrowIfNull(handler);
        CBMap.Add(number, message => handler((T)message));
    }

    private bool ScenePumpDue(float now) => now - _lastSceneSessionUpdated > sceneSessionUpdateRate - PumpIntervalSlack;

    /// <summary>Folds one ping answer into the running average: the first sample, then the mean of average and sample.</summary>
    protected void OnClientPingTestResp(ClientPingTestResp response)
    {
        ArgumentNullException.ThrowIfNull(response);
        float sample = realtimeSinceStartup - (float)response.clientTime;
        _scenePingValue = _scenePingValue == 0f ? sample : (_scenePingValue + sample) * 0.5f;
    }

    protected void RaiseConnectedToGameServer(Session session) => ConnectedToGameServerCB?.Invoke(session);

    protected void RaiseDisconnectedFromGameServer() => whenDisconnectedFromGameServer?.Invoke();

    protected void RaiseAttachSceneResp(ushort retCode, ushort maxPlayerCount) => OnAttachSceneRespCB?.Invoke(retCode, maxPlayerCount);

    protected void RaiseMatchCancelled() => OnMatchCancelledCB?.Invoke();

    private void OnSceneSectionNotice(SceneSectionNotice notice) => OnSceneSectionChange?.Invoke(notice.section);

    private void OnAddPlayerNotice(AddEntityNotice notice) => playerCount += notice.syncs.Count;

    private void OnRemovePlayerNotice(RemoveEntityNotice notice) => playerCount -= notice.eids.Count;
}
