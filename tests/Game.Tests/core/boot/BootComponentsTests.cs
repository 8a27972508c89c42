/*
 * Covers what happens around the first scene: managers resolving each other, the hand-over to the
 * menu scene, the offline login and the boot progress display. The scene tests describe their
 * scenes as JSON, load them through SceneManager and step the host until creation or unloading has
 * taken effect. The login test calls OfflineLoginSystem directly, and the display test drives a
 * LoadingAggregator with a scripted login and reads the resulting bar and label.
 */
using Engine.Logging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

/// <summary>The first scene's components, the offline login, and managers that find each other in scene order.</summary>
[Collection(CoreStatics.Name)]
public class BootComponentsTests
{
    [Fact]
    public void ManagersOfOneSceneFindEachOtherWhateverTheirOrderAndNoSecondOneIsMade()
    {
        // The object with GameManager comes before the one with GameRunTime, so the manager asks
        // for a run time that has not yet had its own turn to initialise.
        using var host = Create(
            Settings("products", """{ "$type": "ProductSettingMap" }"""),
            Scene("first", """
                { "objects": [
                    { "name": "Early", "components": [ { "$type": "GameManager", "productSettingMap": "products" } ] },
                    { "name": "Late", "components": [ { "$type": "GameRunTime" } ] } ] }
                """));
        using var log = Log.Capture();
        SceneManager.LoadScene("first");
        host.Step(2);

        // The early manager's creation asked for the run time, which was found in the scene, not made anew.
        var runTime = Assert.Single(SceneObjectsOf<GameRunTime>());
        Assert.Same(runTime, GameRunTime.Instance);
        // The scene calls this object Late, yet it must end up under GameRunTime.ObjectName, as a
        // run time found in the scene takes the standard name.
        Assert.Equal(GameRunTime.ObjectName, runTime.SceneObject.Name);
        Assert.Same(GameManager.Instance, runTime.gameDataProvider);
        Assert.DoesNotContain(log.Messages, m => m.Contains("second instance", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMenuLoaderLoadsTheModesMenuOrOnlyUnloadsTheFirstSceneWhenTheLoginHasLoadedItAlready()
    {
        using var host = Create(
            Settings("product", """{ "$type": "ProductSetting", "MenuSceneName": "menu", "ArcadeMenuScene": "admin" }"""),
            Scene("menu", """{ "objects": [ { "name": "Menu" } ] }"""),
            Scene("admin", """{ "objects": [ { "name": "Admin" } ] }"""),
            Scene("first", """{ "objects": [ { "name": "Loader", "components": [ { "$type": "BootMenuLoader" } ] } ] }"""));
        var runTime = GameRunTime.Instance!;
        // The product supplies the menu scene names, so it has to be in place before the loader
        // picks one.
        runTime.InitOnce(host.Load<ProductSetting>("product"));
        var first = SceneManager.LoadScene("first")!;
        // The arcade operator mode selects ArcadeMenuScene, so admin is expected and not menu.
        runTime.SetGameMode(GameModeFactory.LocalOperatorArcade());
        SceneObject.FindObjectOfType<BootMenuLoader>()!.LoadModeMenuScene();
        // Loading the menu and unloading the first scene take several frames, so both conditions
        // are awaited together.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene?.Name == "admin" && !first.IsLoaded, 30));

        // Loaded additively, the first scene returns while admin remains active. That is the state
        // left by a login which has already brought up the menu.
        var again = SceneManager.LoadScene("first", LoadSceneMode.Additive)!;
        host.Step();
        SceneObject.FindObjectOfType<BootMenuLoader>()!.LoadModeMenuScene();
        host.Step(3);
        Assert.False(again.IsLoaded);
        Assert.Equal("admin", SceneManager.ActiveScene!.Name);
        Assert.Single(runTime.sceneToUnloadList);
    }

    [Fact]
    public void TheOfflineLoginIsConnectedOnceStartedWithoutARegistryAndOnceTheLocalShellExistsWithOne()
    {
        using var core = CoreHost.Create();
        ILoginSystem login = new OfflineLoginSystem();
        Assert.True(login.IsDisconnectedFromGameServer());
        Assert.False(login.IsConnectedToGameServer());
        login.OnLoadNetworkConnection();
        Assert.True(login.IsConnectedToGameServer());
        Assert.False(login.IsDisconnectedFromGameServer());

        // With a registry present, having started is no longer enough. The same login reports not
        // connected until the local shell id is set.
        GameRunTime.Registry = new FakeRegistry();
        Assert.False(login.IsConnectedToGameServer());
        Facade.myShell = 1111;
        Assert.True(login.IsConnectedToGameServer());
    }

    [Fact]
    public void TheProgressDisplayShowsTheBootsProgressAsABarAndAPercentage()
    {
        using var core = CoreHost.Create();
        LoadingAggregator.LoginSystemProvider = () => new ScriptedLogin { Connected = true };
        var loader = new SceneObject("Boot").AddComponent<LoadingAggregator>();
        var hud = new SceneObject("HUD");
        var bar = hud.AddComponent<OverlayProgressBar>();
        var label = hud.AddComponent<OverlayText>();
        var display = hud.AddComponent<BootProgressDisplay>();
        display.bar = bar;
        display.label = label;
        // Turning the object off and on enables the display again, now that its bar and label are
        // assigned.
        hud.SetActive(false);
        hud.SetActive(true);

        // The asset system's start-up shows first (it is ready at once), then the core theme's end at 0.8.
        loader.StartLoading();
        core.Step();
        // The display follows the latest reported value and does not keep the highest, so it can
        // drop from 100% here to 80% two frames later.
        Assert.Equal((1f, "Loading 100%"), (bar.Value, label.Text));
        core.Step(2);
        Assert.Equal((0.8f, "Loading 80%"), (bar.Value, label.Text));
        Assert.True(core.Host.StepUntil(loader.CoreSystemLoaded, 10));
        Assert.Equal((1f, "Loading 100%"), (bar.Value, label.Text));
    }

    /// <summary>
    /// Inactive objects are included so that a duplicate manager on a disabled object would also be
    /// counted.
    /// </summary>
    private static List<T> SceneObjectsOf<T>()
        where T : Component
    {
        var found = new List<T>();
        SceneObject.FindObjectsOfType(found, includeInactive: true);
        return found;
    }
}
