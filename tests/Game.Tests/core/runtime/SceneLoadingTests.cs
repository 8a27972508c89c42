/*
 * Follows scene changes in GameRunTime frame by frame, on a PipelineHost that serves a small set
 * of in-memory content. LoadScene runs as a routine: it waits for the scene's theme assets, then
 * for the scene, then for the resources the scene lists, and only then activates it and adds it to
 * sceneToUnloadList. UnloadMissionScene works from that list, and OfflineChangeScene combines a
 * delay, the replacement of the loaded scenes and a callback. Tests call host.Hold to stop an
 * asset in mid-load, then release or fail it to see what the routine does next. Fakes for the
 * scene server and prop registry record what reaches them.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class SceneLoadingTests
{
    /// <summary>
    /// "arena" is the one scene with both kinds of dependency: "boot" maps it to set_arena, which
    /// needs theme_table, and its own loader needs arena_manager. "plain" has neither, so it shows
    /// the shortest path.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Settings("product", """{ "$type": "ProductSetting", "ReadyRoomSceneName": "a_readyRoom" }"""),
        Scene("a_readyRoom", """{ "objects": [ { "name": "Floor" } ] }"""),
        Scene("plain", """{ "objects": [ { "name": "Thing" } ] }"""),
        Plain("theme_table", "ThemeTable"),
        Settings("set_arena", """{ "$type": "AssetToLoad", "assets": ["theme_table"] }"""),
        Plain("arena_manager", "ArenaManager"),
        Scene("arena", """{ "objects": [ { "name": "Res", "components": [ { "$type": "SceneResourceLoader", "instances": ["arena_manager"] } ] } ] }"""),
        Scene("boot", """
            { "objects": [ { "name": "Themes", "components": [ { "$type": "AssetTheme", "assetBySceneTuning": [
                { "sceneName": "arena", "assetToLoad": "set_arena" } ] } ] } ] }
            """),
    ];

    /// <summary>
    /// Every test starts here, because the product must be in place before scenes load; it also
    /// names the ready room scene.
    /// </summary>
    private static GameRunTime RunTime(PipelineHost host)
    {
        var runTime = GameRunTime.Instance!;
        Assert.True(runTime.InitOnce(host.Load<ProductSetting>("product")));
        return runTime;
    }

    [Fact]
    public void ASceneWithoutThemesOrResourcesIsActivatedWhenTheRoutineFirstSeesItLoaded()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var routine = Routines.Run(runTime.LoadScene("plain", isMainScene: true));
        // The name is set as soon as the routine starts, before a frame has run, so it does not
        // mean that the scene is loaded or active.
        Assert.Equal("plain", runTime.activeSceneName);
        host.Step();
        var scene = SceneManager.GetSceneByName("plain")!;
        Assert.True(scene.IsLoaded);
        // The scene finishes loading in the first frame, but the routine notices only on its next
        // turn, which leaves one frame where it is loaded and not yet active.
        Assert.NotSame(scene, SceneManager.ActiveScene);

        host.Step();
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Same(runTime.LoadedScene, Assert.Single(runTime.sceneToUnloadList));
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void LoadSceneWaitsForTheScenesThemesThenTheSceneThenItsResourcesBeforeActivating()
    {
        using var host = Create(Content);
        SceneManager.LoadScene("boot");
        var runTime = RunTime(host);
        var theme = AssetTheme.Instance!;
        // The holds are taken before anything is requested, so that each load is caught and its
        // order can be observed.
        var themeHold = host.Hold("theme_table");
        var sceneHold = host.Hold("arena");
        var managerHold = host.Hold("arena_manager");

        theme.LoadSceneAsset("arena");
        var routine = Routines.Run(runTime.LoadScene("arena", isMainScene: false));
        host.Step(5);
        // Five frames pass without the scene being requested, because its theme asset is still
        // held.
        Assert.Equal(0, sceneHold.CaughtCount);

        themeHold.Release();
        Assert.True(host.StepUntil(() => sceneHold.CaughtCount == 1, 200));
        Assert.True(theme.SceneAssetReady("arena"));
        host.Step(3);
        Assert.Equal(0, managerHold.CaughtCount);

        sceneHold.Release();
        host.Step(3);
        // The scene is loaded and its resources are now requested, but until they arrive it is
        // neither listed for unloading nor is the routine finished.
        Assert.Equal(1, managerHold.CaughtCount);
        Assert.Empty(runTime.sceneToUnloadList);
        Assert.True(routine.IsRunning);

        managerHold.Release();
        host.Step(2);
        Assert.False(routine.IsRunning);
        Assert.Equal("arena", SceneManager.ActiveScene!.Name);
        Assert.Single(runTime.sceneToUnloadList);
    }

    [Fact]
    public void AFailedSceneLoadEndsTheWaitWithoutActivatingItAndTellsTheUser()
    {
        using var host = Create(Content);
        using var messages = new SystemMessages();
        using var log = Log.Capture();
        var runTime = RunTime(host);
        var hold = host.Hold("plain");
        var routine = Routines.Run(runTime.LoadScene("plain", isMainScene: false));
        host.Step(2);
        // A failed load must end the routine like a finished one, or its caller would wait
        // forever. The scene is not activated or listed, and the user gets exactly one message.
        hold.Fail("broken");
        host.Step(3);

        Assert.False(routine.IsRunning);
        Assert.Empty(runTime.sceneToUnloadList);
        Assert.Null(runTime.LoadedScene);
        Assert.Equal([AssetTheme.LoadFailureText], messages.Texts);
        Assert.Contains(log.Messages, m => m.StartsWith("Scene plain failed to load", StringComparison.Ordinal));

        // An unknown name is only looked up, never read as a path; it fails the same way.
        var unknown = Routines.Run(runTime.LoadScene("../../etc/passwd", isMainScene: false));
        host.Step(2);
        Assert.False(unknown.IsRunning);
        Assert.Empty(runTime.sceneToUnloadList);
    }

    [Fact]
    public void TheWaitingRoomSendsReadyRoomLoadedOncePerActivationAndOtherScenesDoNot()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var sent = 0;
        // Counts the messages over the whole test, so the later checks show a rise of one per
        // ready room activation and none for "plain".
        MessageBus.Subscribe(GameRunTime.ReadyRoomLoadedMessage, _ => sent++);

        Routines.Run(runTime.LoadScene("a_readyRoom", isMainScene: true));
        host.Step(3);
        Assert.Equal(1, sent);
        Routines.Run(runTime.LoadScene("plain", isMainScene: true));
        host.Step(3);
        Assert.Equal(1, sent);

        var unloaded = 0;
        // Unloads both scenes loaded above but calls back only once, for the request as a whole.
        runTime.UnloadMissionScene(() => unloaded++);
        host.Step(3);
        Assert.Equal(1, unloaded);
        Assert.Null(SceneManager.GetSceneByName("a_readyRoom"));

        // The offline path activates the scene in the same way, so the message is sent a second
        // time.
        runTime.OfflineChangeScene("a_readyRoom", 0f, null);
        host.Step(4);
        Assert.Equal(2, sent);
    }

    [Fact]
    public void UnloadingNothingCallsBackAtOnceAndASecondRequestCallsBackAfterItsOwnUnloads()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var calls = new List<string>();
        // With nothing to unload the callback runs inside the call itself; the assertion comes
        // before any frame is stepped.
        runTime.UnloadMissionScene(() => calls.Add("empty"));
        Assert.Equal(["empty"], calls);

        Routines.Run(runTime.LoadScene("plain", isMainScene: false));
        Routines.Run(runTime.LoadScene("a_readyRoom", isMainScene: false));
        host.Step(3);
        Assert.Equal(2, runTime.sceneToUnloadList.Count);

        runTime.UnloadMissionScene(() => calls.Add("first"));
        // Made while the first request's unloads are still under way. Its callback must be neither
        // lost nor run ahead of the first.
        runTime.UnloadMissionScene(() => calls.Add("second"));
        host.Step(4);
        Assert.Equal(["empty", "first", "second"], calls);
        // Passes for an empty list as well as for one whose handles have become invalid, so it
        // does not demand that the list be cleared.
        Assert.All(runTime.sceneToUnloadList, h => Assert.False(h.IsValid));
        Assert.Null(SceneManager.GetSceneByName("plain"));
    }

    [Fact]
    public void ASecondOfflineChangeDuringTheDelayIsIgnoredAndTheFirstReplacesEveryScene()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var calls = new List<string>();
        Routines.Run(runTime.LoadScene("plain", isMainScene: false));
        host.Step(3);

        runTime.OfflineChangeScene("a_readyRoom", 0.5f, () => calls.Add("first"));
        // Would finish first if it were accepted, having no delay. It is dropped along with its
        // callback, because a change counts as running from the moment it is requested, including
        // its delay.
        runTime.OfflineChangeScene("plain", 0f, () => calls.Add("second"));
        Assert.True(runTime.OfflineChangeSceneRunning);
        // Half a second is 30 frames at 60 a second, so 40 leave ten for the unload and load.
        host.Step(40);
        Assert.Equal(["first"], calls);
        Assert.Equal("a_readyRoom", SceneManager.ActiveScene!.Name);
        Assert.Null(SceneManager.GetSceneByName("plain"));
        Assert.Equal("a_readyRoom", runTime.activeSceneName);
    }

    [Fact]
    public void AFailedOfflineChangeStillEndsAndCallsBack()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var called = 0;
        var hold = host.Hold("a_readyRoom");
        runTime.OfflineChangeScene("a_readyRoom", 0f, () => called++);
        host.Step(2);
        hold.Fail("broken");
        host.Step(2);
        // The callback reports that the change ended, not that it succeeded. The running flag must
        // drop too, since a change that counts as running blocks later ones.
        Assert.Equal(1, called);
        Assert.False(runTime.OfflineChangeSceneRunning);
        Assert.Null(runTime.LoadedScene);
    }

    [Fact]
    public void PrePlacedPropsAreSentOnceEachSkippingThoseTheServerHasAndChangeSceneCarriesTheToken()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var server = new RecordingServer();
        var registry = new FakeRegistry();
        GameRunTime.SceneServer = server;
        GameRunTime.PropRegistry = registry;
        // Marks "b" as already known to the server: it is still recorded in the local registry but
        // is not sent.
        registry.Registered.Add("b");
        var id = new SceneObject("prop").AddComponent<PersistentId>();

        foreach (var guid in new[] { "a", "b", "c" })
        {
            runTime.QueueRegisterReplacedProp(new SpawnSceneProp { GUID = guid }, id);
        }

        runTime.ExecuteRegisterReplacedProp();
        // The first run empties the queue, so the second has nothing to send and no prop goes out
        // twice.
        runTime.ExecuteRegisterReplacedProp();
        Assert.Equal(["a", "c"], server.Sent.OfType<SpawnSceneProp>().Select(p => p.GUID));
        Assert.All(server.Important, Assert.True);
        Assert.Equal(["a", "b", "c"], registry.Recorded);
        Assert.Empty(runTime._queuedScenePropCommand);

        runTime.currentSceneToken = 5;
        runTime.ChangeScene("mission");
        // An explicit token of 0 is sent as 0; only the call without a token takes the current
        // one, 5.
        runTime.ChangeScene("a_readyRoom", 0);
        var changes = server.Sent.OfType<ChangeSceneReq>().ToList();
        Assert.Equal(("mission", 5), (changes[0].changeToSceneAsset, changes[0].sceneToken));
        Assert.Equal(("a_readyRoom", 0), (changes[1].changeToSceneAsset, changes[1].sceneToken));
    }

    [Fact]
    public void ActivationTellsTheRegistryToHandleItsHeldNoticesAndClearsTheCustomSelection()
    {
        using var host = Create(Content);
        var runTime = RunTime(host);
        var registry = new FakeRegistry();
        GameRunTime.PropRegistry = registry;
        // Set beforehand so that activation has something to clear; left set, it would keep
        // ordinary mission choices from taking effect.
        runTime.setByCustomMissionSelector = true;
        Routines.Run(runTime.LoadScene("plain", isMainScene: false));
        host.Step(3);
        // One activation hands over the held notices exactly once.
        Assert.Equal(1, registry.Consumed);
        Assert.False(runTime.setByCustomMissionSelector);
    }

    /// <summary>
    /// Accepts each message and keeps its importance flag at the same index in a second list, so
    /// the two can be compared pairwise.
    /// </summary>
    private sealed class RecordingServer : ISceneServerSender
    {
        public List<IProtoObject> Sent { get; } = [];

        public List<bool> Important { get; } = [];

        public bool SendToScene(IProtoObject message, bool important)
        {
            Sent.Add(message);
            Important.Add(important);
            return true;
        }
    }

    /// <summary>
    /// Only the names a test puts in Registered count as known to the server. TryAddSceneProp
    /// records a name without adding it there, so recording a prop does not cause it to be skipped.
    /// </summary>
    private sealed class FakeRegistry : IScenePropRegistry
    {
        public HashSet<string> Registered { get; } = [];

        public List<string> Recorded { get; } = [];

        public int Consumed { get; private set; }

        public void ConsumePendingAddPropNotice() => Consumed++;

        public bool TryAddSceneProp(string guid, PersistentId component)
        {
            Recorded.Add(guid);
            return true;
        }

        public bool IsSceneRegistered(string guid) => Registered.Contains(guid);
    }
}
