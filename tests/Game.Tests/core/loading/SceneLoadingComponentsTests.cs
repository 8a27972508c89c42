/*
 * Tests the components that load scenes, assets and settings step by step, together with two small
 * helpers for cross-scene references and for loading scenes side by side. The loading tests run on
 * a PipelineHost that serves named content from memory, and a hold on a name keeps its request
 * open until it is released. That lets a test look at progress and waiting before completion.
 * Components that must outlive a scene change are marked DontDestroyOnLoad before the load starts.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class SceneLoadingComponentsTests
{
    /// <summary>
    /// Content by name for the tests of this class. The tests pick objects by their place in
    /// RootObjects, for example 3 for the scaler in "steps" and 1 for A in "staged", so reordering
    /// the objects here breaks them.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Scene("next", """{ "objects": [ { "name": "Next" } ] }"""),
        Plain("lamp", "Lamp"),
        Settings("product", """{ "$type": "ProductSetting" }"""),
        Scene("steps", """
            { "objects": [
              { "name": "Loader", "components": [ { "$type": "SceneObjectLoader", "loads": ["product_step", "event_step"] } ] },
              { "name": "ProductStep", "id": "product_step", "components": [ { "$type": "ProductSettingLoader", "productSetting": "product" } ] },
              { "name": "EventStep", "id": "event_step", "components": [ { "$type": "EventLoader", "uevent": { "Calls": [ { "Target": "scaler", "Method": "OnStepsRan" } ] } } ] },
              { "name": "Scaler", "id": "scaler", "components": [ { "$type": "ScaleHelper", "objectToScale": "scaler", "minScale": [1, 1, 1], "maxScale": [3, 5, 1] } ] } ] }
            """),
        Scene("staged", """
            { "objects": [
              { "name": "Stages", "components": [ { "$type": "AsyncResourceLoader", "asyncResources": [
                  { "asyncInstances": [ { "parents": ["a", "b"], "asset": "lamp" } ] },
                  { "asyncInstances": [ { "parents": ["a"], "asset": "lamp", "spawnUsePosition": true } ] } ] } ] },
              { "name": "A", "id": "a", "position": [1, 0, 0] },
              { "name": "B", "id": "b", "position": [2, 0, 0] } ] }
            """),
    ];

    [Fact]
    public void TheSceneStepLoadsOnceWhenAskedTwiceAndReportsProgressUntilLoaded()
    {
        using var host = Create(Content);
        var step = new SceneObject("Step").AddComponent<AsyncSceneLoadingStep>();
        step.levelName = "next";
        step.Progressor = new SceneObject("Bar").AddComponent<OverlayProgressBar>();
        // Loading "next" replaces the current scene, which would destroy the step and its bar
        // before they could be checked.
        step.SceneObject.DontDestroyOnLoad();
        step.Progressor.SceneObject.DontDestroyOnLoad();
        var hold = host.Hold("next");
        hold.Progress = 0.4f;

        // Asking twice must lead to one request only, which the hold's count of 1 confirms. The
        // bar shows the held request's own 0.4 while the step is not yet done.
        step.Load();
        step.Load();
        host.Step(2);
        Assert.Equal(1, hold.CaughtCount);
        Assert.Equal(0.4f, step.Progressor.Value);
        Assert.False(step.IsDone());

        hold.Release();
        host.Step(2);
        Assert.True(step.IsDone());
        Assert.False(step.failed);
        Assert.Equal("next", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void TheSceneStepCountsAFailedLoadAsDoneLogsItAndTellsTheUser()
    {
        using var host = Create(Content);
        using var messages = new SystemMessages();
        using var log = Log.Capture();
        var step = new SceneObject("Step").AddComponent<AsyncSceneLoadingStep>();
        step.SceneObject.DontDestroyOnLoad();
        step.levelName = "no_such_scene";
        step.Load();
        host.Step(2);
        // A failure still counts as done, so whoever waits for IsDone is not left hanging; the
        // failed flag is what tells the two outcomes apart.
        Assert.True(step.IsDone());
        Assert.True(step.failed);
        Assert.Equal([AssetTheme.LoadFailureText], messages.Texts);
        Assert.True(log.Contains(LogLevel.Error, "The scene no_such_scene failed to load"));
    }

    [Fact]
    public void TheOfflineLoadTrackerIsDoneOnFadeInAndASecondRequestKeepsThePendingState()
    {
        using var host = Create(Content);
        var tracker = new SceneObject("Tracker").AddComponent<OfflineAsyncSceneLoading>();
        tracker.LoadLevel("one", addMode: false);
        // The second request replaces name and mode of the first, while pending stays true and
        // done stays false.
        tracker.LoadLevel("two", addMode: true);
        Assert.Equal(("two", true, true, false), (tracker.levelName, tracker.isAddition, tracker.pendingLoading, tracker.doneLoading));

        // Neither the fade-out nor the done message ends the pending state; only the fade-in flips
        // both flags, so the tracker counts as loading until the picture is back.
        MessageBus.Send(OfflineAsyncSceneLoading.FadeOutMessage);
        MessageBus.Send(OfflineAsyncSceneLoading.DoneMessage);
        Assert.True(tracker.pendingLoading);
        MessageBus.Send(OfflineAsyncSceneLoading.FadeInMessage);
        Assert.Equal((false, true), (tracker.pendingLoading, tracker.doneLoading));

        tracker.LoadLevel("three", addMode: false);
        // Disabled, the tracker no longer reacts to the fade-in, so the request made just before
        // remains pending.
        tracker.Enabled = false;
        MessageBus.Send(OfflineAsyncSceneLoading.FadeInMessage);
        Assert.True(tracker.pendingLoading);
    }

    [Fact]
    public void TheSubsystemsStepsInitialiseTheRunTimeAndInvokeTheirEvent()
    {
        using var host = Create(Content);
        var scaled = new List<float>();
        var scene = SceneManager.LoadScene("steps")!;
        // Made active before the first frame, in which the steps may already run, as the run time
        // is expected to have recorded "steps" as the active scene's name.
        SceneManager.SetActiveScene(scene);
        host.Step(2);

        var runTime = GameRunTime.Instance!;
        Assert.True(runTime.gameRunTimeInited);
        Assert.Equal("product", runTime.ActiveProduct!.Key);
        Assert.Equal("steps", runTime.activeSceneName);

        var scaler = scene.RootObjects[3].GetComponent<ScaleHelper>()!;
        // The scale runs linearly from minimum to maximum: at 0.5, x is 1 + 0.5 * (3 - 1) = 2 and
        // y is 1 + 0.5 * (5 - 1) = 3.
        scaler.Scale(0.5f);
        Assert.Equal(new Vector3(2, 3, 1), scaler.Transform.LocalScale);
        // The factor is not limited to 1: at 2, x is 1 + 2 * 2 = 5 and y is 1 + 2 * 4 = 9, beyond
        // the maximum.
        scaler.Scale(2f);
        Assert.Equal(new Vector3(5, 9, 1), scaler.Transform.LocalScale);
    }

    [Fact]
    public void StagedLoadingWaitsForEachStageAndRaisesItsEventAfterTheLast()
    {
        using var host = Create(Content);
        var hold = host.Hold("lamp");
        var scene = SceneManager.LoadScene("staged")!;
        var loader = scene.RootObjects[0].GetComponent<AsyncResourceLoader>()!;
        var completed = 0;
        loader.completeLoading.AddListener(() => completed++);
        host.Step(3);
        // The two requests are the first stage's, one for each of the parents a and b. A third
        // would mean that the second stage had started before the first was finished.
        Assert.Equal(2, hold.CaughtCount);
        Assert.Equal(0, completed);

        hold.Release();
        host.Step(4);
        Assert.Equal(1, completed);
        var a = scene.RootObjects[1].Transform;
        // A has one child although both stages name it as parent. The first stage attaches its
        // lamp at local zero; the second, with spawnUsePosition, only takes A's position and
        // leaves its lamp at the root of the scene.
        Assert.Equal(1, a.ChildCount);
        Assert.Equal(Vector3.Zero, a.GetChild(0).LocalPosition);
        Assert.Contains(scene.RootObjects, o => o.Name == "Lamp" && o.Transform.Position == new Vector3(1, 0, 0));

        // A loader without any stages still raises its event, within its first frame, so listeners
        // need no special case for an empty list.
        var empty = new SceneObject("Empty").AddComponent<AsyncResourceLoader>();
        empty.completeLoading.AddListener(() => completed++);
        host.Step();
        Assert.Equal(2, completed);
    }

    [Fact]
    public void ASceneThemeComponentRegistersItsTableOnce()
    {
        using var host = Create(Content);
        var table = new SceneObject("Table").AddComponent<AssetReferences>();
        table.playerModels = [new AssetReferences.PlayerModel { playerResReference = 42 }];
        var first = new SceneObject("T1").AddComponent<Theme>();
        first.assetReferencesObj = table;
        var second = new SceneObject("T2").AddComponent<Theme>();
        // Both components point at the same table. The shared list takes it once, yet both count
        // as added, so the second does not see the duplicate as a failure.
        second.assetReferencesObj = table;
        host.Step();
        Assert.Single(Theme.asset);
        Assert.True(first.added && second.added);
        Assert.Equal(42u, Theme.FindPlayerModelAsset(42)!.playerResReference);
        // An id that no registered table holds gives null, so callers have to check the result.
        Assert.Null(Theme.FindPlayerModelAsset(41));
    }
}

[Collection(CoreStatics.Name)]
public class TestCrossSceneTests
{
    [Fact]
    public void ItTurnsOnlyWhileTheReferenceResolvesAndFindsTheRendererAgainAfterRemoval()
    {
        using var core = CoreHost.Create();
        var spinner = new SceneObject("Spinner").AddComponent<TestCrossScene>();
        var id = Guid.NewGuid();
        spinner.crossSceneReference = id;
        // Nothing carries the id yet: the spinner stays still for ten frames and the performance
        // probe returns 0.
        core.Step(10);
        Assert.Equal(Quaternion.Identity, spinner.Transform.LocalRotation);
        Assert.Equal(0, spinner.TestPerformance());

        var target = new SceneObject("Target");
        // The reference is resolved through the id alone, so giving an object this PersistentId is
        // enough to connect it.
        target.AddComponent<PersistentId>().Id = id;
        target.AddComponent<MeshRenderer>();
        core.Step(60);
        Assert.Same(target.GetComponent<MeshRenderer>(), spinner.cachedRenderer);
        // A unit quaternion's W is the cosine of half the angle, hence twice the arc cosine,
        // turned into degrees. The clamp guards against rounding just outside -1 to 1, where Acos
        // gives NaN. About 10 degrees are expected after 60 frames.
        var angle = 2f * MathF.Acos(Math.Clamp(spinner.Transform.LocalRotation.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 9.5f, 10.5f);
        Assert.NotEqual(Quaternion.Identity, target.Transform.Rotation);
        Assert.Equal(10000, spinner.TestPerformance());

        EngineObject.Destroy(target);
        core.Step(2);
        Assert.Null(spinner.cachedRenderer);

        // A different object with the same id takes the place of the destroyed one. The cache was
        // emptied in between, so the new renderer is found within one frame.
        var again = new SceneObject("Again");
        again.AddComponent<PersistentId>().Id = id;
        var renderer = again.AddComponent<MeshRenderer>();
        core.Step();
        Assert.Same(renderer, spinner.cachedRenderer);
    }
}

[Collection(CoreStatics.Name)]
public class LoadScenesTests
{
    [Fact]
    public void MarkedScenesAreLoadedBesideTheOthersAndUnmarkedOnesUnloaded()
    {
        using var host = PipelineHost.Create(PipelineHost.Scene("side", """{ "objects": [ { "name": "Side" } ] }"""));
        var loader = new SceneObject("Loader").AddComponent<LoadScenes>();
        loader.SceneObject.DontDestroyOnLoad();
        loader.scenes.Add(new LoadScenes.SceneInfo { name = "side" });
        // The label names what the next toggle would do, not the present state: "Load" while the
        // scene is absent, "Unload" once it is there.
        Assert.Equal("side : Load", loader.Label(0));

        loader.Toggle(0);
        host.Step();
        Assert.True(SceneManager.GetSceneByName("side") is { IsLoaded: true });
        Assert.Equal("side : Unload", loader.Label(0));
        // One more frame with the mark still set must not load the scene a second time, hence the
        // count of 1.
        host.Step();
        Assert.Equal(1, SceneManager.LoadedScenes.Count(s => s.Name == "side"));

        loader.Toggle(0);
        host.Step(2);
        Assert.Null(SceneManager.GetSceneByName("side"));
    }
}
