/*
 * Follows asset handles from request to success, failure or release as the host's frames run. Most
 * tests build content in memory with ContentFixture.Create, start loads through
 * Engine.Assets.Assets, attach Completed callbacks, and then call host.Step, because pending
 * handles finish and callbacks run in the end-of-frame step. Lists filled by the callbacks, and
 * the Journal that AwakeRecorder writes to, show the order of events. The test that reads real
 * files makes its own host and has to poll, since its reads happen on other threads.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class ContentLoadingTests
{
    /// <summary>
    /// The object's name differs from the key "crate" only in case, so results that print "Crate"
    /// show the name and those that print "crate" show the key. Speed 3 appears in the journal if
    /// fields are set before Awake.
    /// </summary>
    private const string Crate = """{ "name": "Crate", "components": [ { "$type": "AwakeRecorder", "Speed": 3 } ] }""";
    private const string Level = """{ "objects": [ { "name": "Floor" } ] }""";
    private const string TuningJson = """{ "$type": "Tuning", "Count": 7 }""";

    [Fact]
    public void ReadyHandlesCompleteInTheEndOfFrameStepInRequestOrder_CallbacksAfterTheSceneEvents()
    {
        using var host = Create(Settings("tuning", TuningJson), Template("crate", Crate), Scene("level", Level));
        // Scene events and callbacks share this list, so their order relative to each other is
        // checked. The journal is only joined on in front later, so its line says that Awake ran
        // with the right values, not when it ran compared with these.
        var order = new List<string>();
        SceneManager.SceneLoaded += (s, _) => order.Add("event loaded " + s.Name);

        var tuning = Engine.Assets.Assets.LoadAsync<Tuning>("tuning");
        var crate = Engine.Assets.Assets.InstantiateAsync("crate");
        var level = Engine.Assets.Assets.LoadSceneAsync("level", LoadSceneMode.Additive);
        tuning.Completed += h => order.Add($"tuning {h.Status} count={h.Result!.Count}");
        crate.Completed += h => order.Add($"crate {h.Status} {h.Result!.Name} active={h.Result.ActiveInHierarchy}");
        level.Completed += h => order.Add($"level {h.Status} loaded={h.Result!.IsLoaded}");
        // Added last, yet expected straight after the first tuning line and before the crate's:
        // callbacks run handle by handle in request order, and in the order added within one
        // handle.
        tuning.Completed += _ => order.Add("tuning second callback");

        // Nothing completes before the end of the frame, however quickly it could.
        Assert.All(new AssetHandle[] { tuning, crate, level }, h =>
        {
            Assert.False(h.IsDone);
            Assert.Equal(LoadStatus.InProgress, h.Status);
            Assert.True(h.PercentComplete < 1f);
            Assert.Null(h.Result);
        });

        host.Step();
        // The copy had no scene to go to, so one was made for it, as for any new object.
        Assert.Equal(
            [
                "Crate:Awake speed=3 partner=",
                "event loaded Untitled",
                "event loaded level",
                "tuning Succeeded count=7",
                "tuning second callback",
                "crate Succeeded Crate active=True",
                "level Succeeded loaded=True",
            ],
            Journal.Take().Concat(order).ToList());
        Assert.All(new AssetHandle[] { tuning, crate, level }, h => Assert.Equal(1f, h.PercentComplete));

        // A callback added to a done handle runs once, in the next end-of-frame step.
        var late = 0;
        tuning.Completed += _ => late++;
        Assert.Equal(0, late);
        // The first frame runs the late callback; the second would raise the count to 2 if the
        // callback were kept after running.
        host.Step(2);
        Assert.Equal(1, late);
    }

    [Fact]
    public void AHeldLoadStaysOpenUntilTheTestCompletesOrFailsIt_OthersDoNotWaitForIt()
    {
        using var host = Create(Settings("tuning", TuningJson), Template("crate", Crate), Scene("level", Level));
        using var log = Log.Capture();
        var done = new List<string>();
        var heldScene = Engine.Assets.Assets.LoadSceneAsync("level");
        // The hold is placed after the request and still catches it, as CaughtCount confirms. This
        // works because a request never completes before the end of its frame.
        var hold = Engine.Assets.Assets.Hold("level");
        // The held handle reports this value as its PercentComplete until the hold ends.
        hold.Progress = 0.25f;
        var held = Engine.Assets.Assets.LoadAsync<Tuning>("tuning");
        var failing = Engine.Assets.Assets.Hold("tuning");
        var free = Engine.Assets.Assets.InstantiateAsync("crate");
        foreach (var handle in new AssetHandle[] { heldScene, held, free })
        {
            handle.Completed += h => done.Add($"{h.Key} {h.Status}");
        }

        // Several frames pass so that the crate can finish while both held loads demonstrably do
        // not.
        host.Step(5);
        Assert.Equal(["crate Succeeded"], done);
        Assert.Equal(1, hold.CaughtCount);
        Assert.False(heldScene.IsDone);
        Assert.Equal(0.25f, heldScene.PercentComplete);
        Assert.Null(SceneManager.GetSceneByName("level"));

        // Failing or releasing a hold only decides the outcome; the handles complete in the next
        // step. The tuning is failed first, but the level's callback runs first because the level
        // was requested first.
        failing.Fail("disk on fire");
        hold.Release();
        Assert.False(held.IsDone);
        host.Step();
        Assert.Equal(["crate Succeeded", "level Succeeded", "tuning Failed"], done);
        Assert.Equal(LoadStatus.Failed, held.Status);
        Assert.Equal("disk on fire", held.Error);
        Assert.Null(held.Result);
        Assert.True(log.Contains(LogLevel.Error, "disk on fire"));
        Assert.Same(SceneManager.GetSceneByName("level"), heldScene.Result);

        // An ended hold catches nothing more.
        var again = Engine.Assets.Assets.LoadAsync<Tuning>("tuning");
        host.Step();
        Assert.Equal(LoadStatus.Succeeded, again.Status);
    }

    [Fact]
    public void AKeyTheCatalogueLacksOrOfTheWrongKindFailsAtOnceWithAnError_AFileThatIsNotJsonFailsWhenRead()
    {
        using var host = Create(Scene("level", Level), Settings("broken", "{ \"$type\": \"Tuning\", "));
        using var log = Log.Capture();
        // These errors need only the catalogue, so the handles are done on return. A key is
        // matched whole: a path or an empty string is just a key that is not there. In the last
        // case "broken" is refused for its kind, before its bad JSON matters.
        var cases = new (AssetHandle Handle, string Error)[]
        {
            (Engine.Assets.Assets.LoadAsync<Tuning>("missing"), "no content has the key 'missing'"),
            (Engine.Assets.Assets.LoadAsync<Template>("../../etc/passwd"), "no content has the key '../../etc/passwd'"),
            (Engine.Assets.Assets.InstantiateAsync(""), "no content has the key ''"),
            (Engine.Assets.Assets.LoadSceneAsync("assets/level.scene.json"), "no content has the key 'assets/level.scene.json'"),
            (Engine.Assets.Assets.LoadAsync<Template>("level"), "'level' is a scene and cannot load as a Template; load scenes with LoadSceneAsync"),
            (Engine.Assets.Assets.LoadSceneAsync("broken"), "'broken' is a settings, not a scene"),
        };
        var called = new List<string>();
        foreach (var (handle, error) in cases)
        {
            Assert.True(handle.IsDone);
            Assert.Equal(LoadStatus.Failed, handle.Status);
            Assert.Equal(error, handle.Error);
            Assert.Null(handle.Result);
            Assert.True(log.Contains(LogLevel.Error, error));
            handle.Completed += h => called.Add(h.Key);
        }

        // Asked for as the right kind, the same entry passes the catalogue check, so the handle
        // starts out in progress and the bad JSON shows only once the text is read.
        var broken = Engine.Assets.Assets.LoadAsync<Tuning>("broken");
        Assert.False(broken.IsDone);

        // Callbacks wait for the end of the frame even for a failure known at once.
        Assert.Empty(called);
        host.Step();
        Assert.Equal(cases.Length, called.Count);
        Assert.Equal(LoadStatus.Failed, broken.Status);
        Assert.StartsWith("not valid JSON", broken.Error);
    }

    [Fact]
    public void FilesReadOnLoaderThreadsCompleteOnTheMainThread()
    {
        var root = Directory.CreateTempSubdirectory("quillfrost-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "arena.scene.json"), """{ "objects": [ { "name": "Pillar", "components": [ { "$type": "Link", "Tuning": "arena-tuning" } ] } ] }""");
            File.WriteAllText(Path.Combine(root, "arena-tuning.settings.json"), TuningJson);
            // Made directly rather than through Create, so the catalogue comes from the folder and
            // background reads are not turned off. The test types must be registered by hand for
            // the same reason, or "Link" and "Tuning" would be unknown.
            using var host = new HeadlessHost(new HeadlessHostOptions { AssetsRoot = root });
            RegisterTypes(Engine.Assets.Assets.Types);
            var mainThread = Environment.CurrentManagedThreadId;
            // -1 is no managed thread's id, so it marks that the callback has not run. The loop
            // below stops when it changes, or after 10,000 rounds, in which case the status
            // assertion fails instead of the test hanging.
            var callbackThread = -1;
            var handle = Engine.Assets.Assets.LoadSceneAsync("arena");
            handle.Completed += _ => callbackThread = Environment.CurrentManagedThreadId;

            // Frames run far faster than a loader thread starts, so give the reader real time between them.
            for (var i = 0; i < 10_000 && callbackThread == -1; i++)
            {
                host.Step();
                Thread.Sleep(1);
            }

            Assert.Equal(LoadStatus.Succeeded, handle.Status);
            Assert.Equal(mainThread, callbackThread);
            var pillar = Assert.Single(handle.Result!.RootObjects);
            // The 7 comes from the second file, which the scene names only by key, so the
            // dependency was read and joined before the scene completed.
            Assert.Equal(7, pillar.GetComponent<Link>()!.Tuning!.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AnAssetIsOneInstancePerKeyWhileHeld_ItAndItsDependenciesUnloadWithTheLastHolder()
    {
        // "tuning" depends on "fallback" and "words", while "ping" and "pong" depend on each
        // other.
        using var host = Create(
            Settings("tuning", """{ "$type": "Tuning", "Other": "words", "Fallback": "fallback" }"""),
            Settings("fallback", """{ "$type": "Tuning", "Count": 1 }"""),
            Settings("words", """{ "$type": "OtherSettings", "Text": "hello" }"""),
            Settings("ping", """{ "$type": "Tuning", "Fallback": "pong" }"""),
            Settings("pong", """{ "$type": "Tuning", "Fallback": "ping" }"""));
        var first = Engine.Assets.Assets.LoadAsync<Tuning>("tuning");
        // Asking by the base type gives the same instance but counts as a holder of its own, so
        // the asset needs both handles released before it unloads.
        var second = Engine.Assets.Assets.LoadAsync<SettingsAsset>("tuning");
        var untyped = Engine.Assets.Assets.LoadAsync("words");
        host.Step();
        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result!.Other, untyped.Result);
        Assert.Equal("hello", first.Result.Other!.Text);
        Assert.Equal(1, first.Result.Fallback!.Count);
        Assert.Equal("tuning", first.Result.Key);

        // Held by the tuning that names it, the fallback stays loaded with no handle of its own.
        first.Release();
        // "words" loses its only direct handle here but stays loaded through the tuning, which the
        // second handle still holds.
        untyped.Release();
        Assert.NotNull(Engine.Assets.Assets.GetLoaded("fallback"));
        Assert.NotNull(Engine.Assets.Assets.GetLoaded("words"));
        // A released handle gives up its result even though the asset itself is still loaded for
        // others.
        Assert.False(first.IsValid);
        Assert.Null(first.Result);

        // This was the last holder of "tuning", so it unloads at once, without a frame, and takes
        // both of its dependencies with it.
        second.Release();
        Assert.Null(Engine.Assets.Assets.GetLoaded("tuning"));
        Assert.Null(Engine.Assets.Assets.GetLoaded("fallback"));
        Assert.Null(Engine.Assets.Assets.GetLoaded("words"));

        // Settings that name each other load together, each finding the other.
        var loop = Engine.Assets.Assets.LoadAsync<Tuning>("ping");
        host.Step();
        Assert.Same(loop.Result, loop.Result!.Fallback!.Fallback);

        // A settings type that does not fit the request fails without keeping anything.
        var wrong = Engine.Assets.Assets.LoadAsync<OtherSettings>("tuning");
        // The request names the right kind of content, and only the "$type" in the text tells that
        // the settings are of another type.
        host.Step();
        Assert.Equal("'tuning' is a Tuning, not a OtherSettings", wrong.Error);
        Assert.Null(Engine.Assets.Assets.GetLoaded("tuning"));
    }

    [Fact]
    public void ReleasingHandles_AnUnfinishedLoadFailsSilently_ACopyIsDestroyed_ACallbackExceptionIsLogged()
    {
        using var host = Create(Template("crate", Crate));
        using var log = Log.Capture();
        var calls = new List<string>();
        var pending = Engine.Assets.Assets.InstantiateAsync("crate");
        pending.Completed += _ => calls.Add("pending");
        pending.Release();
        // Release ends the load on the spot, with no frame in between. The callback is dropped:
        // "pending" must be missing from the calls checked after the next step.
        Assert.True(pending.IsDone);
        Assert.Equal("released before it completed", pending.Error);

        var copy = Engine.Assets.Assets.InstantiateAsync("crate");
        // The throwing callback is added first, so the next one proves that an exception is logged
        // and does not stop the callbacks behind it.
        copy.Completed += _ => throw new InvalidOperationException("callback fault");
        copy.Completed += _ => calls.Add("after the fault");
        host.Step();
        Assert.Equal(["after the fault"], calls);
        Assert.True(log.Contains(LogLevel.Exception, "callback fault"));
        var recorders = new List<AwakeRecorder>();
        SceneObject.FindObjectsOfType(recorders);
        // Two copies were requested but only one exists, so the released request left no object
        // behind.
        Assert.Single(recorders);

        // Kept in a local so that the object can still be examined after its handle has been
        // released.
        var instance = copy.Result!;
        copy.Release();
        host.Step();
        Assert.True(instance.IsDestroyed);
        // The copy was the only thing still holding the template, so the template unloads along
        // with it.
        Assert.Null(Engine.Assets.Assets.GetLoaded("crate"));
    }
}
