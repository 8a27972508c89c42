using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The persistent component through which the game reaches the servers. It owns the lobby proxy (which carries the
/// scene session) and, once the game plays offline, the offline scene server: each scene message goes to the real
/// scene session while the client is logged in, otherwise to the offline server. The registry drives both pumps
/// (<see cref="EarlyUpdateCall"/> at the end of its update, <see cref="LateUpdateCall"/> at the end of its late
/// update); nothing else pumps the network. The facade creates it on its persistent object at start-up and keeps it
/// as <see cref="Facade.Server"/> (read here as <c>Facade.serverProxy</c>, <see cref="FacadeServerProxy"/>); it is also the run time's road to the scene server
/// (<see cref="GameRunTime.SceneServer"/>) and, unless one is installed already, the error forwarding to the lobby
/// (<see cref="Facade.GameServerLog"/>). Main thread only.
/// </summary>
public sealed partial class ServerProxy : Component, IServerProxy
{
    private readonly ServerProxyClass _serverProxy = new();
    private GameServerLogSender? logSender;
    private bool facadeLoaded;

    /// <summary>
    /// The networked-object registry, for offline play; installed by the registry when it is created. From then on
    /// the registry drives both pumps; until then this component pumps them itself.
    /// </summary>
    public static IOfflineSceneRegistry? Registry { get; set; }

    /// <summary>Set by tests that drive the pumps themselves.</summary>
    internal static bool PumpsDrivenElsewhere { get; set; }

    /// <summary>Whether this component pumps the network itself: while no registry (and no test) drives the pumps.</summary>
    public static bool PumpsItself => Registry is null && !PumpsDrivenElsewhere;

    /// <summary>The operator menu's state machine while it exists.</summary>
    public static IOperatorMenu? OperatorMenu { get; set; }

    /// <summary>What the operator's start-matching command needs of the game; none until installed.</summary>
    public static IOperatorMatchmaking? Matchmaking { get; set; }

    /// <summary>The proxy, as the base that the client net state and the registry use.</summary>
    public BaseServerProxy Proxy => _serverProxy;

    /// <summary>The lobby proxy that owns the connections; handed to the client net state's start.</summary>
    public ServerProxyClass serverProxy => _serverProxy;

    /// <summary>The offline scene server; made on the first scene send while not logged in, never dropped after.</summary>
    public DummyServer? dummyServer { get; private set; }

    /// <summary>One entry per region ping server of the lobby's last list; the region pinger writes the times.</summary>
    public List<RegionEntry> pingInputAndOutput { get; } = [];

    /// <summary>
    /// Sends a scene message: into the scene session while logged in (true when it was written, so the caller may
    /// reuse the message at once; false without a scene session), otherwise to the offline server, which is made on
    /// the first such send and then owns the message (false).
    /// </summary>
    public bool SendToScene(IProtoObject message, bool important)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_serverProxy.authed)
        {
            return _serverProxy.SendToScene(message, important);
        }

        EnsureOfflineServer().ProcessCmd(message.ProtoID, message);
        return false;
    }

    /// <summary>Sends a spawn request, important, after logging "resid {0} no longer exist" for a resource the asset themes lack.</summary>
    public bool SendSpawnPropToScene(SpawnProp request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (AssetTheme.PropLookUpByResID(request.resourceId) is null)
        {
            Facade.LogError(0, string.Format(System.Globalization.CultureInfo.InvariantCulture, "resid {0} no longer exist", request.resourceId));
        }

        return SendToScene(request, true);
    }

    /// <summary>
    /// Starts offline play unless logged in: a scene change to the scene, then an attach; the first makes the offline
    /// server, whose replies (the local player, then the scene section) arrive in the next late update.
    /// </summary>
    public void StartOfflinePlay(string sceneName, int sceneToken)
    {
        if (_serverProxy.authed)
        {
            return;
        }

        SendToScene(new ChangeSceneReq(sceneName ?? "", sceneToken), true);
        SendToScene(new AttachSceneReq(0, 0, "", ""), true);
    }

    /// <summary>Whether the game plays against the offline scene server: it exists and the lobby has not logged the client in.</summary>
    public bool PlaysOffline => dummyServer is not null && !_serverProxy.authed;

    /// <summary>The proxy's scene connection works, or an offline server exists.</summary>
    public bool ConnectedToScene() => _serverProxy.ConnectedToScene() || dummyServer is not null;

    /// <summary>The proxy's early pump with the real time since start; once a frame, before <see cref="LateUpdateCall"/>.</summary>
    public void EarlyUpdateCall() => _serverProxy.EarlyUpdate(Time.RealtimeSinceStartup);

    /// <summary>The proxy's late pump, then the offline server's update while not logged in; once a frame.</summary>
    public void LateUpdateCall()
    {
        _serverProxy.LateUpdate();
        if (!_serverProxy.authed && dummyServer is not null)
        {
            dummyServer.Update();
        }
    }

    /// <summary>Without a registry to drive it, the receive pump runs at the end of this component's update.</summary>
    protected override void Update()
    {
        if (PumpsItself)
        {
            EarlyUpdateCall();
        }
    }

    /// <summary>Without a registry to drive it, the send pump runs in this component's late update.</summary>
    protected override void LateUpdate()
    {
        if (PumpsItself)
        {
            LateUpdateCall();
        }
    }

    protected override void Awake()
    {
        Log.Info("ServerProxy::Awake");
        SceneObject.DontDestroyOnLoad();
        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        Facade.OnFacadeLoaded += OnFacadeLoaded;
        GameRunTime.SceneServer = this;
        // A sender installed before start-up (the client net state's, or a test's) is kept.
        if (Facade.GameServerLog is null)
        {
            logSender = new GameServerLogSender(_serverProxy);
            Facade.GameServerLog = logSender;
        }
    }

    protected override void OnDestroy()
    {
        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        if (ReferenceEquals(GameRunTime.SceneServer, this))
        {
            GameRunTime.SceneServer = null;
        }

        if (ReferenceEquals(Facade.GameServerLog, logSender))
        {
            Facade.GameServerLog = null;
        }

        _serverProxy.DisconnectAll();
    }

    /// <summary>Hooks the lobby proxy's events, once, when the facade has finished loading.</summary>
    internal void OnFacadeLoaded()
    {
        if (facadeLoaded)
        {
            return;
        }

        facadeLoaded = true;
        _serverProxy.ConnectedToGameServerCB += ConnectedToGameServerCB;
        _serverProxy.OnPingServerListReceived += OnPingServerListReceived;
        _serverProxy.OnAdmPellmarkCommand += OnAdmPellmarkCommand;
        _serverProxy.OnPreSceneGroupInfoChanged += OnPreSceneGroupInfoChanged;
    }

    private static void ConnectedToGameServerCB(Session session) => Log.Info("connected to game server, send ClientAuthReq");

    private DummyServer EnsureOfflineServer()
    {
        if (dummyServer is not null)
        {
            return dummyServer;
        }

        var server = new DummyServer(_serverProxy);
        dummyServer = server;
        if (!_serverProxy.HasHandlers)
        {
            _serverProxy.InitImp();
        }

        server.packageCBList.Add(_serverProxy);
        if (Registry is { } registry)
        {
            server.packageCBList.Add(registry);
            server.CommandPools = registry;
        }

        return server;
    }
}
