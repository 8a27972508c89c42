using Engine.Assets;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Protocol;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

/// <summary>
/// A game core ready for the game-state machine: content with a menu, a waiting room and two missions (the second
/// with a scene theme the test can hold), the boot scene's managers, the run time on its product, a scripted
/// registry with the local player's shell (entity 1111, its state and token relayed by the recording scene road),
/// and the level flow that fades and loads levels (fades take no time here). Main thread.
/// </summary>
public sealed class FlowHost : IDisposable
{
    public const int LocalShellId = 1111;

    public static readonly (string, ContentKind, string)[] Content =
    [
        Settings("game_plain", """{ "$type": "GameSetting", "gameName": "plain" }"""),
        Settings("game_mission", """{ "$type": "GameSetting", "gameName": "mission", "defaultCharacter": "resid_hero" }"""),
        Settings("resid_hero", """{ "$type": "AssetReferenceResID", "ResIDKey": 4242 }"""),
        Settings("games", """
            { "$type": "GameSettingMap", "gameList": [
                { "sceneLoadName": "menu", "gameSetting": "game_plain" },
                { "sceneLoadName": "room", "gameSetting": "game_plain" },
                { "sceneLoadName": "mission_a", "gameSetting": "game_mission" },
                { "sceneLoadName": "mission_b", "gameSetting": "game_mission" } ] }
            """),
        Settings("product", """
            { "$type": "ProductSetting", "MenuSceneName": "menu", "ArcadeMenuScene": "menu", "ReadyRoomSceneName": "room", "gameSettingMap": "games" }
            """),
        Settings("products", """{ "$type": "ProductSettingMap", "ProductList": [ { "productName": "Quillfrost", "setting": "product" } ] }"""),
        Scene("menu", """{ "objects": [ { "name": "Menu" } ] }"""),
        Scene("room", """{ "objects": [ { "name": "Room" } ] }"""),
        Scene("mission_a", """{ "objects": [ { "name": "Mission A" } ] }"""),
        Scene("mission_b", """{ "objects": [ { "name": "Mission B" } ] }"""),
        Plain("table_b", "TableB"),
        Settings("set_b", """{ "$type": "AssetToLoad", "assets": ["table_b"] }"""),
        Scene("boot", """
            { "objects": [
                { "name": "GameManager", "components": [ { "$type": "GameManager", "productSettingMap": "products" } ] },
                { "name": "Themes", "components": [ { "$type": "AssetTheme", "assetBySceneTuning": [ { "sceneName": "mission_b", "assetToLoad": "set_b" } ] } ] },
                { "name": "GameRunTime", "components": [ { "$type": "GameRunTime" } ] },
                { "name": "Pools", "components": [ { "$type": "AsyncPoolPrewarmer" } ] },
                { "name": "Level Flow", "components": [ { "$type": "LevelLoadFlow", "fadeSeconds": 0 } ] } ] }
            """),
    ];

    private FlowHost(bool withRegistry)
    {
        Pipeline = PipelineHost.Create(Content);
        Road = new RecordingSceneServer();
        GameRunTime.SceneServer = Road;
        if (withRegistry)
        {
            Registry = new FakeRegistry();
            GameRunTime.Registry = Registry;
            Local = Registry.AddShell(LocalShellId);
            Road.Relay = Local;
            Facade.myShell = LocalShellId;
            Facade.myShellString = "1111";
        }

        SceneManager.LoadScene("boot");
        Pipeline.Step();
        Manager = GameManager.Instance!;
        RunTime = GameRunTime.Instance!;
        Manager.OnFacadeLoaded();
        Manager.StateChanged += t => States.Add(t.Destination);
    }

    public PipelineHost Pipeline { get; }

    public RecordingSceneServer Road { get; }

    public FakeRegistry? Registry { get; }

    public FakeShell? Local { get; }

    public GameManager Manager { get; }

    public GameRunTime RunTime { get; }

    /// <summary>Every state the machine entered, in order.</summary>
    public List<GameState> States { get; } = [];

    public GameState State => Manager.gameState;

    public static FlowHost Create(bool withRegistry = true) => new(withRegistry);

    public void Step(int frames = 1) => Pipeline.Step(frames);

    /// <summary>Steps until the machine is in the state; fails after the frames run out.</summary>
    public void StepUntil(GameState state, int maxFrames = 120) =>
        Assert.True(Pipeline.StepUntil(() => State == state, maxFrames), $"the machine stayed in {State} instead of reaching {state}");

    /// <summary>A player shell in the given scene, in the given state.</summary>
    public FakeShell AddPeer(int entityId, int sceneToken, GameState state, bool preLoaded = false, bool withAvatar = true)
    {
        var peer = Registry!.AddShell(entityId, sceneToken, withAvatar);
        peer.Stats[PlayerStatType.PST_GameState] = (int)state;
        peer.Stats[PlayerStatType.PST_DoneScenePreLoad] = preLoaded ? 1 : 0;
        return peer;
    }

    public void Dispose() => Pipeline.Dispose();
}
