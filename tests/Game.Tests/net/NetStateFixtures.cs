using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Net;

/// <summary>Keeps every trace line of the state machines.</summary>
internal sealed class RecordingLogger : ILogger
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public void Log(string text) => Lines.Add(text);

    public void LogError(string text) => Errors.Add(text);

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}

/// <summary>
/// A proxy that speaks to no server: it records what the state machines ask of it, answers
/// <see cref="IsLoggedIn"/> as told, and lets the test raise the events a real proxy raises.
/// </summary>
internal sealed class ScriptedProxy : BaseServerProxy
{
    public bool LoggedIn { get; set; }

    public List<string> Calls { get; } = [];

    public List<(string Game, string Map, string Version, string Password, int Pings)> Searches { get; } = [];

    /// <summary>The scene session's state each time the cancel was asked for.</summary>
    public List<SessionStatus?> SceneStateAtCancel { get; } = [];

    public override bool IsLoggedIn() => LoggedIn;

    public override void PullMatchMakingStatus() => Calls.Add("poll");

    public override void JoinGlobalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings)
    {
        Calls.Add("global");
        Searches.Add((gameName, mapName, version, matchPassword, regionPings.Count));
    }

    public override void JoinLocalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings)
    {
        Calls.Add("local");
        Searches.Add((gameName, mapName, version, matchPassword, regionPings.Count));
    }

    public override void CancelMatch()
    {
        Calls.Add("cancel");
        SceneStateAtCancel.Add(SceneSession?.state);
    }

    public override void Login(string account, string password) => Calls.Add("login");

    public override void ConnectToServerOnly(string host, ushort port, string gameName, string deviceUniqueId)
    {
        base.ConnectToServerOnly(host, port, gameName, deviceUniqueId);
        Calls.Add("connect " + host + ":" + port);
    }

    public override void DisconnectAll()
    {
        Calls.Add("disconnectAll");
        base.DisconnectAll();
    }

    public int CountOf(string call) => Calls.Count(c => c == call);

    /// <summary>Gives the proxy a scene session that is set up but never connects (an IP literal, or a host name still resolving).</summary>
    public Session GiveSceneSession(string host = "127.0.0.1")
    {
        var session = new Session("scene");
        session.Init(host, 9, "");
        _sceneClient = session;
        return session;
    }

    public void AttachAnswer(ushort code, ushort maxPlayers = 4) => RaiseAttachSceneResp(code, maxPlayers);

    public void MatchCancelled() => RaiseMatchCancelled();

    public void LobbyLost() => RaiseDisconnectedFromGameServer();

    public void SceneLost() => OnDisconnectedFromScene();

    public void Section(int token, string sceneName = "mission_01")
    {
        if (!HasHandlers)
        {
            InitImp();
        }

        OnPackage(new SceneSectionNotice { section = { sceneToken = token, sceneAssetName = sceneName } });
    }
}

/// <summary>A net state whose variant behaviour the test decides: ready or not, and when each login attempt ran.</summary>
internal sealed class ScriptedNetState(RecordingLogger logger, string deviceId = ScriptedNetState.DeviceId)
    : BaseNetState(deviceId, true, new DeviceInfo(), logger)
{
    public const string DeviceId = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    public bool Ready { get; set; }

    public List<float> LoginTimes { get; } = [];

    public List<string> AttachTokens { get; } = [];

    public List<DeviceMatchingState> Reported { get; } = [];

    public override bool ReadyToLookForMatch() => Ready;

    public override string GetJoinToken() => "token-1";

    /// <summary>Drives the machine to a matching state along the road the servers would take.</summary>
    public void MoveTo(DeviceMatchingState state)
    {
        FireMatching(Trigger.T_Ready);
        if (state == DeviceMatchingState.DMS_ReadyToLookForMatch)
        {
            return;
        }

        LookForMatch("tamberlune", true, "map", "1.0", "", new PlayerPingRegionArray());
        if (state == DeviceMatchingState.DMS_LookingForMatch)
        {
            return;
        }

        if (state == DeviceMatchingState.DMS_CancellingMatch)
        {
            FireMatching(Trigger.T_CancelMatch);
            return;
        }

        Attach();
        if (state == DeviceMatchingState.DMS_ConnectingToScene)
        {
            return;
        }

        FireMatching(Trigger.MatchJoined);
        if (state == DeviceMatchingState.DMS_WaitingToStart)
        {
            return;
        }

        FireMatching(Trigger.StartGame);
    }

    public void Attach() => DoAttachToScene(GetJoinToken());

    public bool FireFor(Trigger trigger) => FireMatching(trigger);

    public bool FireLoginFor(LoginTrigger trigger) => FireLogin(trigger);

    protected override void DoLogin() => LoginTimes.Add(timeSiceStartSeconds);

    protected override void DoAttachToScene(string token)
    {
        AttachTokens.Add(token);
        base.DoAttachToScene(token);
    }

    protected override void OnMatchingStateChange(DeviceMatchingState destination) => Reported.Add(destination);
}
