using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

/// <summary>
/// A client net state on a real headless client, with a loopback lobby and scene server: the proxy's pumps run
/// once a frame (as the registry drives them) and the state is ticked with the unscaled frame time (as the
/// connection driver does). The lobby is reached on its own port through <see cref="NetSettings.LobbyPort"/>.
/// </summary>
internal sealed class LobbyRoad : IDisposable
{
    public const string DeviceId = "8c1b2a3f4e5d6c7b8a9f0e1d2c3b4a59";

    private LobbyRoad(bool withScene)
    {
        Lobby = new LobbyTestServer();
        Lobby.Start();
        if (withScene)
        {
            Scene = new SceneTestServer { RequireToken = true };
            Scene.Start();
            Lobby.UseSceneServer(Scene);
        }

        Host = NetHost.Create();
        NetSettings.LobbyPort = Lobby.Port;
        State = new ClientNetState(DeviceId, true, MakeDeviceInfo(), Logger);
        State.Init(Host.Lobby);
        var ticker = new SceneObject("net state tick");
        ticker.DontDestroyOnLoad();
        ticker.AddComponent<Ticker>().State = State;
    }

    public LobbyTestServer Lobby { get; }

    public SceneTestServer? Scene { get; }

    public NetHost Host { get; }

    public RecordingLogger Logger { get; } = new();

    public ClientNetState State { get; }

    public DeviceMatchingState Matching => State.GetClientMatchingState();

    public TestConnection LobbyConnection => Lobby.OpenConnections[^1];

    public static LobbyRoad Create(bool withScene = true) => new(withScene);

    /// <summary>The twenty keys of the device map, with recognisable values.</summary>
    public static DeviceInfo MakeDeviceInfo()
    {
        var map = new DeviceInfo();
        string[] keys = ["_bl", "_bs", "_dM", "_dN", "_dT", "_gdN", "_gDT", "_gGV", "_gDVer", "_dMs", "_OS", "_OSF", "_PC", "_PF", "_pT", "_sMS", "_vrh", "_bt", "_ver", "_lan"];
        foreach (var key in keys)
        {
            map[key] = "v" + key;
        }

        return map;
    }

    /// <summary>Logs in and waits until the client is logged in, ready to look for a match.</summary>
    public void LoginUntilReady()
    {
        State.Login(Lobby.Host);
        Assert.True(PumpUntil(() => Matching == DeviceMatchingState.DMS_ReadyToLookForMatch), "the client did not become ready");
    }

    public void LookForMatch() =>
        State.LookForMatch(NetSettings.GameName, true, "mission_01", "1.0", "", new PlayerPingRegionArray());

    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Host.PumpUntil(condition, seconds);

    /// <summary>The matching states the lobby was told, in order.</summary>
    public IReadOnlyList<DeviceMatchingState> Reports => Lobby.MatchingReportsOf(DeviceId);

    public void Dispose()
    {
        Host.Dispose();
        Scene?.Dispose();
        Lobby.Dispose();
    }

    private sealed class Ticker : Component
    {
        public ClientNetState? State { get; set; }

        protected override void Update() => State?.Update(Time.UnscaledDeltaTime);
    }
}
