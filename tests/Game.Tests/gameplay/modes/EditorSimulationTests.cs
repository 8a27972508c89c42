/*
 * Starts single mission scenes without a boot scene and checks how the simulation manager in the
 * scene gets a game going by itself. Start prepares the content and a body resource, loads the
 * scene so that its managers wake, and only then initialises the facade and runs the first frame.
 * The tests then step frames and follow the manager from its installation as data provider,
 * through the loading stages, to the started game. Variant scenes add a resource loader, switch
 * the simulation off or include a game manager; one test swaps the server proxy for a recorder.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// A mission scene started on its own, headless: no boot scene and no game manager, the registry and the offline
/// simulation manager in the scene, the facade started after it as the program starts it, and the in-process scene
/// server answering.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class EditorSimulationTests
{
    private const string Mission = "mission_alone";

    /// <summary>
    /// Entries refer to one another by key: the product names the map "games", the map ties
    /// mission_alone to game_alone, and that setting's default character is resid_body. Its number
    /// 4242 must match the table entry made in Start, or the body could not be found. The three
    /// other scenes differ from the first in one respect each: a loader for "managers", the
    /// simulation and arcade flags turned off, or a GameManager listed after the simulation object.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Settings("resid_body", """{ "$type": "AssetReferenceResID", "ResIDKey": 4242 }"""),
        Settings("game_alone", """{ "$type": "GameSetting", "gameName": "alone", "defaultCharacter": "resid_body" }"""),
        Settings("games", """{ "$type": "GameSettingMap", "gameList": [ { "sceneLoadName": "mission_alone", "gameSetting": "game_alone" } ] }"""),
        Settings("product", """{ "$type": "ProductSetting", "MenuSceneName": "menu", "ArcadeMenuScene": "menu", "gameSettingMap": "games" }"""),
        Template("body", """{ "name": "Body" }"""),
        Scene(Mission, """
            { "objects": [
                { "name": "Registry", "components": [ { "$type": "NetObjManager" } ] },
                { "name": "Simulation", "components": [ { "$type": "EditorSimulationManager", "currentProduct": "product" } ] } ] }
            """),
        Template("managers", """{ "name": "Mission Managers" }"""),
        Scene("mission_loading", """
            { "objects": [
                { "name": "Registry", "components": [ { "$type": "NetObjManager" } ] },
                { "name": "Resources", "components": [ { "$type": "SceneResourceLoader", "instances": [ "managers" ] } ] },
                { "name": "Simulation", "components": [ { "$type": "EditorSimulationManager", "currentProduct": "product" } ] } ] }
            """),
        Scene("mission_unsimulated", """
            { "objects": [
                { "name": "Registry", "components": [ { "$type": "NetObjManager" } ] },
                { "name": "Simulation", "components": [ { "$type": "EditorSimulationManager", "currentProduct": "product", "enableSimulation": false, "arcadeMode": false } ] } ] }
            """),
        Scene("mission_managed", """
            { "objects": [
                { "name": "Simulation", "components": [ { "$type": "EditorSimulationManager", "currentProduct": "product" } ] },
                { "name": "GameManager", "components": [ { "$type": "GameManager" } ] },
                { "name": "Registry", "components": [ { "$type": "NetObjManager" } ] } ] }
            """),
    ];

    [Fact]
    public void AMissionOnItsOwnPlaysOfflineAndStartsOnceEveryPlayerHasABody()
    {
        // The capture opens before Start, so messages and errors from the start-up frame are
        // included in the checks below.
        using var log = Log.Capture();
        using var host = Start(Mission);
        var said = new List<string>();
        // Each handler notes the state at the moment its message is sent. That shows the body is
        // still missing at the first message and attached by the second, which a check after the
        // fact could not tell.
        MessageHandler before = _ => said.Add($"BeforeCharacterSpawn body={LocalBody() is not null}");
        MessageHandler start = _ => said.Add($"SceneStart attached={GameRunTime.Instance!.AllAvatarAttached()}");
        // Start has run only one frame, so both messages are still to come and subscribing here
        // misses neither.
        MessageBus.Subscribe(GameManager.BeforeCharacterSpawnMessage, before);
        MessageBus.Subscribe(GameManager.SceneStartMessage, start);
        try
        {
            var manager = EditorSimulationManager.Instance!;
            var runTime = GameRunTime.Instance!;
            Assert.Equal(EditorSimulationManager.ObjectName, manager.SceneObject.Name);
            Assert.Same(manager, runTime.gameDataProvider);
            Assert.IsType<LocalOperatorArcadeGameMode>(runTime.gameModeSetting);
            Assert.Equal("product", runTime.ActiveProduct!.Key);

            // The start takes a number of frames that is not fixed; 600 is the limit, and the
            // messages seen so far are added to the failure text.
            Assert.True(host.StepUntil(() => manager.GameStarted, 600), "the game did not start: " + string.Join(", ", said));
            host.Step(5);

            // Offline play of the active scene on the in-process server; the game setting is the scene's.
            Assert.Equal(Mission, Facade.serverProxy!.dummyServer!.CurrentScene);
            Assert.Equal("game_alone", runTime.activeGameSetting!.Key);
            Assert.Equal(["BeforeCharacterSpawn body=False", "SceneStart attached=True"], said);
            Assert.True(runTime.GameStarted);
            // The loading stages must be logged in this order and once each, so a repeated or
            // skipped stage fails the test.
            Assert.Equal(
                ["CheckingLoadingComplete 1", "CheckingLoadingComplete 1.5", "CheckingLoadingComplete 2", "CheckingLoadingComplete 3"],
                log.Messages.Where(m => m.StartsWith("CheckingLoadingComplete", StringComparison.Ordinal)));

            // The fixed starting slot moved the player to standing spot 3; one player counts for difficulty.
            var local = NetObjManager.GetShell(Facade.myShell)!;
            Assert.Equal(3, local.GetStatByType(PlayerStatType.PST_StandingSpot));
            // The time-line multiplier is 1 even though 7 is passed in: offline play does not
            // adjust its speed.
            Assert.Equal((1, true, false, 1f), (manager.GetPlayerCountForDifficulty(), manager.CanRegisterPreplacedProp, manager.WaitingToStart, manager.TimeLineSyncMultiplier(7f)));
            // The lower bound is the five frames stepped after the start, 5 / 60 of a second. The
            // upper one is the longest wait allowed above, 600 / 60 = 10 seconds.
            Assert.InRange(manager.TimeSinceGameStart(), 5f / 60f, 600f / 60f);
            Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
        }
        finally
        {
            // The bus is static, so the handlers are removed even after a failed assertion. They
            // are kept in variables because the same delegates must be passed again.
            MessageBus.Unsubscribe(GameManager.BeforeCharacterSpawnMessage, before);
            MessageBus.Unsubscribe(GameManager.SceneStartMessage, start);
        }
    }

    [Fact]
    public void TheStartWaitsForTheScenesResourcesAndDoesNotStartTheirLoaderASecondTime()
    {
        using var log = Log.Capture();
        ContentHold? hold = null;
        using var host = Start("mission_loading", loaded: h =>
        {
            // The scene's own load steps have started its resources already, and one of them is slow.
            hold = h.Hold("managers");
            SceneObject.FindObjectOfType<SceneResourceLoader>()!.LoadResources();
        });
        var manager = EditorSimulationManager.Instance!;
        host.Step(30);
        Assert.False(manager.GameStarted);
        // Not even the first loading stage may be logged while the resource is held.
        Assert.DoesNotContain("CheckingLoadingComplete 1", log.Messages);

        hold!.Release();
        Assert.True(host.StepUntil(() => manager.GameStarted, 600), "the game did not start once the resources were there");
        // The loader lists one instance, so one handle means one run. A second start by the
        // manager would have added another.
        Assert.Single(SceneObject.FindObjectOfType<SceneResourceLoader>()!.assetLoadingHandles);
    }

    [Fact]
    public void OfflinePlayIsAskedForTheActiveSceneWithTokenOne()
    {
        var made = Facade.ServerProxyFactory;
        // The factory is replaced before Start, because the facade creates its proxy during that
        // call; the finally block puts the old one back.
        Facade.ServerProxyFactory = static () => Facade.AddSingleton<RecordingProxy>();
        try
        {
            using var host = Start(Mission);
            host.Step(3);
            // The extra frames show that the request is made once and not repeated every frame.
            Assert.Equal([(Mission, 1)], ((RecordingProxy)Facade.Server!).OfflinePlays);
        }
        finally
        {
            Facade.ServerProxyFactory = made;
        }
    }

    [Fact]
    public void WithoutSimulationTheProviderIsInstalledButNoPlayStartsAndTheGameNeverStarts()
    {
        using var host = Start("mission_unsimulated");
        var manager = EditorSimulationManager.Instance!;
        host.Step(60);

        Assert.Same(manager, GameRunTime.Instance!.gameDataProvider);
        // With the scene's arcade flag off the manager installs the plain simulation mode, where
        // the first test gets the local operator's arcade mode.
        Assert.IsType<SimulationGameMode>(GameRunTime.Instance.gameModeSetting);
        Assert.Equal("product", GameRunTime.Instance.ActiveProduct!.Key);
        // No offline play means no in-process server and no player shells, even after 60 frames.
        Assert.Null(Facade.serverProxy!.dummyServer);
        Assert.Equal(0, NetObjManager.GetShellCount());
        Assert.False(manager.GameStarted);
        Assert.False(GameRunTime.Instance.GameStarted);
    }

    [Fact]
    public void BesideAGameManagerTheManagerStandsAsideAndOnlyCountsTime()
    {
        // The mode is set before the scene loads, so finding the same object afterwards shows that
        // the manager did not install its own.
        using var host = Start("mission_managed", before: () => GameRunTime.Instance!.SetGameMode(GameModeFactory.Simulation()));
        var installed = GameRunTime.Instance!.gameModeSetting;
        var manager = EditorSimulationManager.Instance!;
        host.Step(30);

        Assert.Same(GameManager.Instance, GameRunTime.Instance.gameDataProvider);
        Assert.Same(installed, GameRunTime.Instance.gameModeSetting);
        Assert.Null(Facade.serverProxy!.dummyServer);
        // The object keeps its name from the scene. When the manager takes charge, as in the first
        // test, it carries ObjectName instead.
        Assert.Equal("Simulation", manager.SceneObject.Name);
        Assert.False(manager.GameStarted);
        Assert.True(manager.TimeSinceGameStart() > 0f);
    }

    private static EntityShell? LocalShell() => NetObjManager.GetShell(Facade.myShell);

    /// <summary>
    /// Null both while the local player has no shell and while the shell has no body yet.
    /// </summary>
    private static PropShell? LocalBody() => LocalShell()?.playerControlledProp;

    /// <summary>
    /// The program's start without its boot scene: the content, the body's resource in an asset table, the scene
    /// loaded (its managers wake), then the facade, whose first frame raises the start-up events.
    /// </summary>
    private static PipelineHost Start(string scene, Action? before = null, Action<PipelineHost>? loaded = null)
    {
        var host = PipelineHost.Create(Content);
        // The body template is loaded ahead and checked, so broken content fails here and not
        // later as a game that never starts.
        var body = Assets.LoadAsync<Template>("body");
        host.Step();
        Assert.Equal(LoadStatus.Succeeded, body.Status);
        var table = new SceneObject("resources").AddComponent<AssetReferences>();
        // The table is made before the scene loads and must outlive that load, because the body is
        // looked up in it afterwards.
        table.SceneObject.DontDestroyOnLoad();
        table.PropLookupDict[4242] = new AssetReferenceResConfig { templateAsset = new AssetReference("body"), usePool = false, ResIDKey = 4242 };
        AssetTheme.globalAssetRefs.Add(table);

        // This hook runs while no mission scene exists yet; the one after LoadScene runs with the
        // scene's managers awake but the facade not started.
        before?.Invoke();
        Assert.NotNull(SceneManager.LoadScene(scene));
        loaded?.Invoke(host);
        AppQuittingTracker.Init();
        Facade.Init();
        // The first frame after the facade's initialisation raises the start-up events, so callers
        // get a host on which they have already happened.
        host.Step();
        return host;
    }

    /// <summary>A server proxy that only records the offline plays it is asked for.</summary>
    private sealed class RecordingProxy : Component, IServerProxy
    {
        /// <summary>
        /// Filled by StartOfflinePlay alone, in call order, so both the number of requests and
        /// their arguments can be checked.
        /// </summary>
        public List<(string Scene, int Token)> OfflinePlays { get; } = [];

        public bool PlaysOffline => false;

        /// <summary>
        /// The proxy reports no connection and refuses every send, so no play follows from the
        /// recorded request.
        /// </summary>
        public bool ConnectedToScene() => false;

        public bool SendSpawnPropToScene(SpawnProp request) => false;

        public void StartOfflinePlay(string sceneName, int sceneToken) => OfflinePlays.Add((sceneName, sceneToken));

        public bool SendToScene(IProtoObject message, bool important) => false;
    }
}
