/*
 * Covers the scene lifecycle in SceneManager with scenes built in code. Probe components write
 * their callbacks to the Journal, and handlers collect scene events in a list, so the tests can
 * tell what happens inside a call from what waits for the next host.Step(). State such as
 * LoadedScenes and ActiveScene changes at once, while scene events and OnDestroy arrive with the
 * step. CodeLoader stands behind LoadScene and picks success, refusal or failure by key.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;
using Engine.Timing;

namespace Engine.Tests.Scenes;

public class SceneTests
{
    [Fact]
    public void UnloadingDestroysTheScenesObjectsAndKeepsPersistentOnes()
    {
        using var host = TestHost.Create();
        var level = SceneManager.CreateScene("level");
        var enemy = new SceneObject("enemy", level);
        enemy.AddComponent<Probe>();
        var manager = new SceneObject("manager", level);
        manager.AddComponent<Probe>();
        // Moves the manager out of the level into the persistent scene, so unloading the level
        // passes it by.
        manager.DontDestroyOnLoad();
        var events = new List<string>();
        SceneManager.SceneUnloaded += s => events.Add("unloaded " + s.Name + " enemy destroyed=" + enemy.IsDestroyed);
        host.Step();
        // Throws away the lines from waking up and from the first frame, so that the checks below
        // see only the unload.
        Journal.Take();

        Assert.True(SceneManager.UnloadScene(level));
        Assert.False(level.IsLoaded);
        // Unloading disables the objects at once; OnDestroy and the unloaded event follow in the
        // next step.
        Assert.Equal(["enemy:OnDisable"], Journal.Take());
        Assert.Empty(events);

        host.Step();
        // The manager gets its whole frame before the enemy's OnDestroy, so destruction comes
        // after the updates. There is no second Awake for the manager, as it was only moved.
        Assert.Equal(["manager:FixedUpdate", "manager:Update", "manager:LateUpdate", "enemy:OnDestroy"], Journal.Take());
        Assert.Equal(["unloaded level enemy destroyed=True"], events);
        Assert.False(manager.IsDestroyed);
        Assert.Same(SceneManager.PersistentScene, manager.Scene);
        // The persistent scene refuses to be unloaded and the call returns false.
        Assert.False(SceneManager.UnloadScene(SceneManager.PersistentScene));
    }

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenes_EventsComeAtTheEndOfTheFrameInOrder()
    {
        using var host = TestHost.Create();
        SceneManager.AddLoader(new CodeLoader());
        var menu = SceneManager.LoadScene("menu")!;
        // Lets the menu's own load events go out before the handlers are attached, so they do not
        // appear in the list.
        host.Step();
        var events = new List<string>();
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        SceneManager.ActiveSceneChanged += (from, to) => events.Add($"active {from?.Name} -> {to?.Name}");
        Journal.Take();
        // Lets time since the load build up, so that the zero checked below proves a reset.
        host.Step(30);

        var mission = SceneManager.LoadScene("mission", LoadSceneMode.Single)!;
        Assert.Equal(0f, Time.TimeSinceSceneLoad);
        Assert.Same(mission, SceneManager.ActiveScene);
        Assert.Equal([mission], SceneManager.LoadedScenes);
        // The scene lists have changed already, but the events are held until the step.
        Assert.Empty(events);

        var extra = SceneManager.LoadScene("extra", LoadSceneMode.Additive)!;
        Assert.Same(mission, SceneManager.ActiveScene);
        host.Step();
        // Both loads fall in one frame, and their events come in the order of the calls.
        Assert.Equal(
            ["unloaded menu", "active menu -> mission", "loaded mission Single", "loaded extra Additive"],
            events);
        Assert.Equal([mission, extra], SceneManager.LoadedScenes);
        // One frame of 1/60 s has passed since the reset.
        Assert.Equal(1f / 60f, Time.TimeSinceSceneLoad, 5);
        Assert.False(menu.IsLoaded);
    }

    [Fact]
    public void ObjectsOfALoadingSceneWakeWhenTheLoadCompletes()
    {
        using var host = TestHost.Create();
        var scene = SceneManager.BeginLoad("async");
        var obj = new SceneObject("a", scene);
        obj.AddComponent<Probe>();
        var child = new SceneObject("b", scene);
        child.AddComponent<Probe>();
        // Parented while the scene is still loading, which must not wake either object.
        child.Transform.SetParent(obj.Transform);
        host.Step(3);
        Assert.Empty(Journal.Take());
        Assert.False(obj.ActiveInHierarchy);
        Assert.DoesNotContain(scene, SceneManager.LoadedScenes);
        // Searches skip the objects of a loading scene as well.
        Assert.Null(SceneObject.FindObjectOfType<Probe>());

        SceneManager.CompleteLoad(scene, LoadSceneMode.Additive);
        // The parent gets both Awake and OnEnable before the child gets its first callback, all
        // within CompleteLoad.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], Journal.Take());
        Assert.Contains(scene, SceneManager.LoadedScenes);
    }

    [Fact]
    public void AnUnknownKeyOrAFailingLoaderGivesNoSceneAndAnError()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        SceneManager.AddLoader(new CodeLoader());
        Assert.Null(SceneManager.LoadScene("nowhere"));
        Assert.Null(SceneManager.LoadScene("broken"));
        Assert.True(log.Contains(LogLevel.Error, "nowhere"));
        // The loader's exception is caught and logged, and the caller just gets null.
        Assert.True(log.Contains(LogLevel.Exception, "broken"));
        Assert.Empty(SceneManager.LoadedScenes);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void NewObjectsGoToTheActiveScene()
    {
        using var host = TestHost.Create();
        var first = SceneManager.CreateScene("first");
        var second = SceneManager.CreateScene("second");
        // Creating the second scene did not make it active; that takes SetActiveScene.
        Assert.Same(first, new SceneObject().Scene);
        Assert.True(SceneManager.SetActiveScene(second));
        Assert.Same(second, new SceneObject().Scene);
    }

    /// <summary>
    /// Fills the given scene by key. Returning false means the key is not known here, so LoadScene
    /// reports an error when no loader accepts it.
    /// </summary>
    private sealed class CodeLoader : ISceneLoader
    {
        public bool TryLoad(string key, Scene scene)
        {
            switch (key)
            {
                case "broken":
                    // Adds an object before throwing, so the load fails with the scene already
                    // partly filled.
                    new SceneObject("half", scene);
                    throw new InvalidOperationException("broken content");
                case "nowhere":
                    return false;
                default:
                    new SceneObject(key + "-root", scene).AddComponent<Probe>();
                    return true;
            }
        }
    }
}
