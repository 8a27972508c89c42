/*
 * Loads scenes from JSON content, through the asset handles and through SceneManager directly, and
 * checks what becomes of their objects. ContentFixture supplies the host and the named content.
 * Asynchronous loads and unloads are started, then host.Step() lets them finish, and handle state,
 * the scene lists, a list of recorded events and the Journal are compared. The tests follow
 * content through its whole life: loading, waiting for activation, replacement by a single load,
 * and unloading together with the settings it referred to.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Assets;
using Engine.Tests.Fixtures;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Scenes;

public class SceneContentTests
{
    /// <summary>
    /// Music carries KeepAcrossLoads and should outlive the menu, while Title should go with it.
    /// Title's Link names the "tuning" settings by key, which ties their lifetime to this scene.
    /// </summary>
    private const string Menu = """
        {
          "objects": [
            { "name": "Music", "components": [ { "$type": "KeepAcrossLoads" }, { "$type": "AwakeRecorder", "Speed": 1 } ] },
            { "name": "Title", "components": [ { "$type": "AwakeRecorder", "Speed": 2 }, { "$type": "Link", "Tuning": "tuning" } ] }
          ]
        }
        """;

    private const string Mission = """{ "objects": [ { "name": "Boss", "components": [ { "$type": "AwakeRecorder", "Speed": 3 } ] } ] }""";

    private const string TuningJson = """{ "$type": "Tuning", "Count": 4 }""";

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenesAndKeepsPersistentObjects_AnUnloadCompletesWithItsObjectsGone()
    {
        using var host = Create(Scene("menu", Menu), Scene("mission", Mission), Scene("extra", """{ "objects": [ { "name": "Prop" } ] }"""), Settings("tuning", TuningJson));
        var events = new List<string>();
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        SceneManager.ActiveSceneChanged += (from, to) => events.Add($"active {from?.Name} -> {to?.Name}");

        var menu = Engine.Assets.Assets.LoadSceneAsync("menu");
        host.Step();
        Assert.Equal(["Music:Awake speed=1 partner=", "Title:Awake speed=2 partner="], Journal.Take());
        // No scene was active before, so the name left of the arrow is empty. The mode reads
        // Single although none was passed, as that is the default.
        Assert.Equal(["active  -> menu", "loaded menu Single"], events);
        var recorders = new List<AwakeRecorder>();
        SceneObject.FindObjectsOfType(recorders);
        // Looked up by component and not through the menu's root objects, because KeepAcrossLoads
        // has moved Music to the persistent scene.
        var music = recorders.Single(r => r.Name == "Music").SceneObject;
        Assert.Same(SceneManager.PersistentScene, music.Scene);
        Assert.Equal(4, SceneObject.FindObjectOfType<Link>()!.Tuning!.Count);
        Assert.NotNull(Engine.Assets.Assets.GetLoaded("tuning"));
        events.Clear();

        var mission = Engine.Assets.Assets.LoadSceneAsync("mission", LoadSceneMode.Single);
        host.Step();
        // The order matters to subscribers: the old scene is reported gone before the new one
        // becomes active, and the new one is active before it is reported loaded.
        Assert.Equal(["unloaded menu", "active menu -> mission", "loaded mission Single"], events);
        Assert.Equal([mission.Result!], SceneManager.LoadedScenes);
        Assert.Same(mission.Result, SceneManager.ActiveScene);
        Assert.False(music.IsDestroyed);
        Assert.False(menu.Result!.IsLoaded);

        // The settings the menu's fields named went with the menu.
        Assert.Null(Engine.Assets.Assets.GetLoaded("tuning"));
        events.Clear();

        var extra = Engine.Assets.Assets.LoadSceneAsync("extra", LoadSceneMode.Additive);
        host.Step();
        // An additive load leaves the active scene alone.
        Assert.Same(mission.Result, SceneManager.ActiveScene);
        var prop = extra.Result!.RootObjects[0];
        var unload = Engine.Assets.Assets.UnloadSceneAsync(extra);
        unload.Completed += h => events.Add($"unload handle {h.Status} prop destroyed={prop.IsDestroyed}");
        // The unload finishes in a later step, so the handler added above is in place before
        // completion is reported.
        Assert.False(unload.IsDone);
        host.Step();
        // The handler reads prop.IsDestroyed when it runs, so True shows that the objects were
        // gone before the handle completed.
        Assert.Equal(["loaded extra Additive", "unloaded extra", "unload handle Succeeded prop destroyed=True"], events);
        Assert.False(extra.IsValid);
        Assert.Equal([mission.Result!], SceneManager.LoadedScenes);

        // The menu was replaced already: unloading it completes all the same.
        var again = Engine.Assets.Assets.UnloadSceneAsync(menu);
        host.Step();
        Assert.Equal(LoadStatus.Succeeded, again.Status);
    }

    [Fact]
    public void ASceneLoadedWithoutActivationWaitsAsleepUntilActivated()
    {
        using var host = Create(Scene("mission", Mission));
        var handle = Engine.Assets.Assets.LoadSceneAsync("mission", LoadSceneMode.Additive, activateOnLoad: false);
        // Several frames, to show that the scene really waits and is not merely late.
        host.Step(3);
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        // Succeeded here only means that the content is ready. Until activation the scene is not
        // loaded, is not listed, and its components have not had Awake.
        Assert.False(handle.Result!.IsLoaded);
        Assert.Empty(Journal.Take());
        Assert.Empty(SceneManager.LoadedScenes);

        Assert.True(Engine.Assets.Assets.ActivateScene(handle));
        // No step in between: Awake runs within ActivateScene itself.
        Assert.Equal(["Boss:Awake speed=3 partner="], Journal.Take());
        // A handle activates once; the second call returns false and does not list the scene
        // again.
        Assert.False(Engine.Assets.Assets.ActivateScene(handle));
        Assert.Equal([handle.Result], SceneManager.LoadedScenes);
    }

    [Fact]
    public void SceneManagerLoadsContentScenesByKeyAtOnce_ObjectsTakeTheirFileValues()
    {
        using var host = Create(Scene("yard", """
            {
              "objects": [
                {
                  "name": "Gate", "tag": "Door", "layer": 9, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [
                    { "$type": "PersistentId", "Id": "7c9e6679-7425-40de-944b-e07fc1f90ae7" },
                    { "$type": "Spinner", "Enabled": false, "Speed": 1 }
                  ],
                  "children": [ { "name": "Hinge", "active": false, "layer": "Default", "position": [0, 0, 1] } ]
                }
              ]
            }
            """));

        // This load is synchronous, so the checks below need no host step.
        var yard = SceneManager.LoadScene("yard")!;
        Assert.True(yard.IsLoaded);
        Assert.Same(yard, SceneManager.ActiveScene);
        var gate = yard.RootObjects[0];
        Assert.Equal(("Door", 9), (gate.Tag, gate.Layer));
        Assert.Equal(new Vector3(1, 2, 3), gate.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), gate.Transform.LocalScale);
        // File rotations are in degrees: 90 about Y turns forward from +Z to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, gate.Transform.Forward) < 1e-5f);
        Assert.False(gate.GetComponent<Spinner>()!.Enabled);
        Assert.True(PersistentId.TryFind(Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7"), out var id) && id.SceneObject == gate);
        var hinge = gate.Transform.GetChild(0).SceneObject;
        Assert.False(hinge.ActiveSelf);
        // The file may give a layer by name or by number: "Default" becomes 0 here, while the
        // gate's 9 is taken as it is.
        Assert.Equal(0, hinge.Layer);
        // The local (0, 0, 1) is doubled by the gate's scale and turned to +X, giving (2, 0, 0);
        // adding the gate's (1, 2, 3) makes (3, 2, 3). Being inactive does not change this.
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), hinge.Transform.Position) < 1e-4f);

        using var log = Log.Capture();
        // An unknown key gives null and a logged error, not an exception.
        Assert.Null(SceneManager.LoadScene("nowhere"));
        Assert.True(log.Contains(LogLevel.Error, "No scene loader knows the scene 'nowhere'"));
    }
}
