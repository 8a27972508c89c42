using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Net;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// A headless client with the real registry on the real network road: logged in to a loopback lobby, attached
/// straight to a loopback scene server (whose virtual peers play the other players), the run time on the scene's
/// token, and two prop resources (an item, and an NPC with a fake health) made from in-memory templates. The registry drives both
/// network pumps, as in the game; every process-wide table is reset before and after.
/// </summary>
internal sealed class SceneRoad : IDisposable
{
    public const ulong AvatarId = 10_001;
    public const uint ItemResource = 501;
    public const uint NpcResource = 502;

    private SceneRoad(bool attach)
    {
        NetObjManager.ResetState();
        FakeHealth.Calls.Clear();
        Lobby = new LobbyTestServer();
        Lobby.Start();
        Lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        Scene = new SceneTestServer();
        Scene.Start();
        Net = NetHost.Create(drive: false);

        var catalog = new ContentCatalog();
        catalog.AddText("item", ContentKind.Template, """{ "name": "Item" }""");
        catalog.AddText("npc", ContentKind.Template, """{ "name": "Npc", "components": [ { "$type": "FakeHealth" } ] }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.Types.Register<FakeHealth>();
        Assets.BackgroundReads = false;
        var table = new SceneObject("resources").AddComponent<AssetReferences>();
        table.SceneObject.DontDestroyOnLoad();
        AddResource(table, ItemResource, "item");
        AddResource(table, NpcResource, "npc");
        AssetTheme.globalAssetRefs.Add(table);

        var registryObject = new SceneObject("registry");
        Registry = registryObject.AddComponent<NetObjManager>();
        RunTime = GameRunTime.Instance!;
        RunTime.SetGameDataProvider(Game);
        Net.Step();
        Assert.Same(Registry, GameRunTime.Registry);
        Assert.Same(Registry, ServerProxy.Registry);
        Assert.False(ServerProxy.PumpsItself);

        if (attach)
        {
            var proxy = LobbyProxyTests.Connected(Net, Lobby);
            proxy.Login("acct-1", "pw");
            Assert.True(PumpUntil(() => proxy.authed), "the lobby did not log the client in");
            Facade.avatarInfo = new AvatarBaseInfo { avatarID = AvatarId, avatarName = "Mine" };
            RunTime.currentSceneToken = Scene.SceneToken;
            proxy.JoinSceneSession(new AttachSceneReq(AvatarId, Scene.SceneId, "Mine", ""), Scene.Host, Scene.Port);
            Assert.True(PumpUntil(() => NetObjManager.GetShellByAvatarId(AvatarId) is not null), "the local shell was not built");
        }
    }

    public LobbyTestServer Lobby { get; }

    public SceneTestServer Scene { get; }

    public NetHost Net { get; }

    public NetObjManager Registry { get; }

    public GameRunTime RunTime { get; }

    public ScriptedGame Game { get; } = new();

    public ServerProxy Proxy => Net.Proxy;

    public EntityShell LocalShell => NetObjManager.GetShellByAvatarId(AvatarId)!;

    /// <summary>The client, logged in and attached to the scene; its local shell is built.</summary>
    public static SceneRoad Attached() => new(true);

    /// <summary>The client with its registry, never logged in: scene messages go to the offline scene server.</summary>
    public static SceneRoad Offline() => new(false);

    /// <summary>Runs frames until the condition holds or ten real seconds have passed.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Net.PumpUntil(condition, seconds);

    /// <summary>Runs frames for a real while, to show that something does not happen.</summary>
    public void PumpFor(double seconds) => Net.PumpUntil(() => false, seconds);

    public int Step(int frames = 1) => Net.Step(frames);

    /// <summary>Adds a virtual peer and waits until its shell is built here.</summary>
    public VirtualPeer AddPeer(string name)
    {
        var peer = Scene.AddPeer(name);
        Assert.True(PumpUntil(() => NetObjManager.GetShellByAvatarId(peer.AvatarId) is not null), "the peer's shell was not built");
        return peer;
    }

    /// <summary>Asks the scene server for a prop of this client and waits until it is registered; answers it.</summary>
    public PropShell SpawnOwnProp(uint resourceId, PROP_TYPE type, Vector3 position)
    {
        int before = NetObjManager.NetworkProps.Count;
        var request = new SpawnProp { resourceId = resourceId, propType = (short)type, Pos = Utls.VectorToEPos(position), Rot = Utls.QuaternionToEQ(Quaternion.Identity) };
        Proxy.SendSpawnPropToScene(request);
        Assert.True(PumpUntil(() => NetObjManager.NetworkProps.Count > before), "the spawned prop did not arrive");
        return NetObjManager.NetworkProps.ToArray()[^1];
    }

    /// <summary>Waits until a peer's prop is registered here; answers it.</summary>
    public PropShell WaitForProp(uint propId)
    {
        Assert.True(PumpUntil(() => NetObjManager.GetPropShell(propId) is not null), $"prop {propId} did not arrive");
        return NetObjManager.GetPropShell(propId)!;
    }

    /// <summary>Adds prop resources made from in-memory templates, loaded now, in a resource table of that name.</summary>
    public void AddTemplateResources(string tableName, params (uint ResourceId, string Key, string Json)[] templates)
    {
        var table = new SceneObject(tableName).AddComponent<AssetReferences>();
        table.SceneObject.DontDestroyOnLoad();
        foreach (var (id, key, json) in templates)
        {
            Assets.Catalog.AddText(key, ContentKind.Template, json);
            AddResource(table, id, key);
        }

        AssetTheme.globalAssetRefs.Add(table);
    }

    public void Dispose()
    {
        Net.Dispose();
        Scene.Dispose();
        Lobby.Dispose();
        NetObjManager.ResetState();
    }

    private void AddResource(AssetReferences table, uint resourceId, string key)
    {
        var handle = Assets.LoadAsync<Template>(key);
        Net.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        table.PropLookupDict[resourceId] = new AssetReferenceResConfig { templateAsset = new AssetReference(key), usePool = false, ResIDKey = (int)resourceId };
    }
}

/// <summary>The game-state machine's data as a test scripts it.</summary>
internal sealed class ScriptedGame : IGameManager
{
    public bool CanRegisterPreplacedProp { get; set; }

    public bool GameStarted { get; set; }

    public bool WaitingToStart => false;

    public int GetPlayerCountForDifficulty() => 1;

    public float TimeSinceGameStart() => NetObjManager.SyncedTimeSinceGameStart;

    public float TimeLineSyncMultiplier(float time) => 1f;

    public float GameDeltaTime() => TimeTracker.deltaTime;

    public int GetLocalPlayerStartingSlot() => -1;
}
