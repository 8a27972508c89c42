/*
 * Boots the whole game headless with the cart switch and follows it through the menu, the survival
 * scene and back. Each test starts the core through one helper, then steps frames until a
 * condition holds, with a frame limit so that a stuck boot fails instead of hanging. The menu
 * counts as reached only when loading is complete and its scene is active, and as usable once the
 * transition has faded in. Buttons and toggles are found in the live scene and pressed as a player
 * would, and the results are read from the game's registered singletons.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.MobileServices;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Flows;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>The program's boot path under "-cart" with the product's own content, headless: the cart mode's menu, offline.</summary>
[Collection(CoreStatics.Name)]
public sealed class CartBootTests
{
    /// <summary>
    /// The host is created first and the command line replaced before GameStartup.Start runs, so
    /// that the boot sees the given switches. The caller owns the returned core and must dispose
    /// it.
    /// </summary>
    private static CoreHost Start(params string[] arguments)
    {
        var core = CoreHost.Create();
        Utls.SetCommandLineForTests(["quillfrost", .. arguments]);
        Assets.BackgroundReads = false;
        Assert.NotNull(GameStartup.Start());
        return core;
    }

    /// <summary>
    /// False while no loader exists yet, so it can be polled from the first frame of the boot.
    /// </summary>
    private static bool At(string scene) =>
        LoadingAggregator.Instance is { } loader && loader.CoreSystemLoaded() && SceneManager.ActiveScene?.Name == scene;

    [Fact]
    public void UnderTheCartSwitchTheBootRunsTheCartLoaderOfflineToTheCartMenuAndItsStartButtonLoadsTheSurvivalScene()
    {
        using var log = Log.Capture();
        using var core = Start("-cart");
        // The message is built before the assertion is judged, but after StepUntil has returned,
        // so it names the state in which the boot stopped.
        Assert.True(core.Host.StepUntil(() => At("cart_mainmenu"), 240), $"the boot is in {LoadingAggregator.Instance!.State} with '{SceneManager.ActiveScene?.Name}' active");

        var loader = Assert.IsType<CWLoadingAggregator>(LoadingAggregator.Instance);
        Assert.IsType<PlayerPerfLoginSystem>(loader.loginSystem);
        Assert.Equal("product_cartwhirl", GameRunTime.Instance!.ActiveProduct!.Key);
        Assert.NotNull(Facade.serverProxy!.dummyServer);

        // The menu's load steps ran: the cart mode is installed again after the boot's own game-mode step, the
        // transition uncovers the menu, the interface flows heard that it loaded, and the banner shows at the top.
        Assert.True(core.Host.StepUntil(() => CartwhirlGameRunTime.Registered?.screenTransitioner is { fadedIn: true }, 60));
        // Checked only after the transition has faded in, because the boot's own game-mode step
        // would otherwise still be the last one to have set the mode.
        Assert.IsType<CartwhirlGameMode>(GameRunTime.Instance.gameModeSetting);
        var runTime = CartwhirlGameRunTime.Registered!;
        Assert.Equal(CartwhirlGameRunTime.ObjectName, runTime.SceneObject.Name);
        Assert.Equal(CartwhirlGameRunTime.DoneLoadingEvent, UIFlows.LastGameEvent);
        Assert.True(Advertising.IsBannerShown);
        Assert.Equal(BannerPosition.Top, Advertising.BannerPosition);
        // The engine must not step physics by itself here: the run time steps the world, which is
        // what lets a pause hold it.
        Assert.False(Physics.AutoSimulation);
        Assert.Equal(120, Application.TargetFrameRate);
        Assert.True(MobileServices.IsInitialized && GameServices.IsInitialized);
        Assert.Contains(SoundItems.Categories, c => c.name == MainMenu.MusicCategory);

        // Both switches read as on without a stored value, and the toggles show them.
        var toggles = new List<UIToggle>();
        SceneObject.FindObjectsOfType(toggles);
        Assert.Equal(2, toggles.Count);
        // Preferences hold nothing for these switches yet, so this also pins down the default of
        // on.
        Assert.All(toggles, t => Assert.True(t.isOn));

        // Start with the tutorial switch off: the survival scene replaces the menu behind the transition.
        toggles.Single(t => t.SceneObject.Name == "Tutorial").Press();
        // The fallback of 1 differs from the expected 0, so the assertion passes only if the press
        // really stored the value.
        Assert.Equal(0, Engine.Storage.Preferences.GetInt(CartwhirlGameRunTime.K_TUTORIAL_SETTING, 1));
        var buttons = new List<UIButton>();
        SceneObject.FindObjectsOfType(buttons);
        Assert.True(buttons.Single(b => b.SceneObject.Name == "Start").Press());
        Assert.True(core.Host.StepUntil(() => SceneManager.ActiveScene?.Name == "cart_survival" && runTime.screenTransitioner is { fadedIn: true }, 240));
        // The run time must outlive the scene change: the same instance serves the menu and the
        // survival scene.
        Assert.Same(runTime, CartwhirlGameRunTime.Registered);
        Assert.NotNull(runTime.inGameMenu);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
        Assert.DoesNotContain(log.Messages, m => m.Contains("second instance", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares a stage clock and a falling ball over three stretches: running, paused and running
    /// again. The ball stands for the physics world, the clock for game time.
    /// </summary>
    [Fact]
    public void PauseAsksForThirtyFramesASecondAndHoldsTheStageClockAndThePhysicsWorldWhichTheRunTimeStepsOtherwise()
    {
        using var core = Start("-cart");
        Assert.True(core.Host.StepUntil(() => At("cart_mainmenu") && CartwhirlGameRunTime.Registered?.screenTransitioner is { fadedIn: true }, 300));
        var runTime = CartwhirlGameRunTime.Registered!;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new System.Numerics.Vector3(0f, 50f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Lets the ball get up speed before the first reading.
        core.Step(30);

        var (clock, height) = (runTime.currentStageTime, ball.Transform.Position.Y);
        core.Step(60);
        // Sixty frames are about one second of stage time; the range leaves room for a few frames
        // either way.
        Assert.InRange(runTime.currentStageTime - clock, 0.9f, 1.1f);
        Assert.True(ball.Transform.Position.Y < height - 3f, $"the ball fell from {height} to {ball.Transform.Position.Y}");

        runTime.PauseGame(true);
        Assert.Equal(CartwhirlGameRunTime.PausedFrameRate, Application.TargetFrameRate);
        // Two frames pass before the reading is taken, so the comparison starts from a state in
        // which the pause has taken hold.
        core.Step(2);
        (clock, height) = (runTime.currentStageTime, ball.Transform.Position.Y);
        core.Step(60);
        // Exact equality is meant: over sixty paused frames neither value may move by the smallest
        // amount.
        Assert.Equal((clock, height), (runTime.currentStageTime, ball.Transform.Position.Y));

        runTime.PauseGame(false);
        Assert.Equal(runTime.targetFrame, Application.TargetFrameRate);
        core.Step(30);
        Assert.True(runTime.currentStageTime > clock);
        Assert.True(ball.Transform.Position.Y < height);
    }

    /// <summary>
    /// Goes from the menu to the survival scene, waits for the revive popup, watches and skips an
    /// advert, and ends in the menu again. The run time and transition are kept from the first
    /// visit, so that the end can show they were not replaced.
    /// </summary>
    [Fact]
    public void TheSurvivalPlaceholderOffersTheReviveAndASkippedAdvertLeadsBackToTheMenuWhoseManagersAreTheFirstOnes()
    {
        using var log = Log.Capture();
        using var core = Start("-cart");
        Assert.True(core.Host.StepUntil(() => At("cart_mainmenu") && CartwhirlGameRunTime.Registered?.screenTransitioner is { fadedIn: true }, 300));
        var runTime = CartwhirlGameRunTime.Registered!;
        var transition = runTime.screenTransitioner!;
        var ads = AdvertisementManager.Registered!;
        // The one active voice is the menu's music; the count is read again after the menu has
        // gone and after it has returned.
        Assert.Equal(1, SoundItems.ActiveVoices);
        runTime.ChangeScene("cart_survival", 0f);
        Assert.True(core.Host.StepUntil(() => UIFlows.GetPopup(SurvivalPlaceholder.RevivePopupName) is { IsVisible: true }, 300));

        // The menu's music stopped with the menu; the continue button waits for the advert it asked for.
        Assert.Equal(0, SoundItems.ActiveVoices);
        var buttons = new List<UIButton>();
        SceneObject.FindObjectsOfType(buttons);
        var continueButton = buttons.Single(b => b.SceneObject.Name == "Continue");
        Assert.False(continueButton.Interactable);
        Assert.True(core.Host.StepUntil(() => continueButton.Interactable, 120));
        Assert.True(continueButton.Press());
        Assert.True(Advertising.IsShowingRewardedAd);
        Assert.True(ads.IsWatchingAd);

        // One frame is run before the search, so that the advert's own interface, with its Skip
        // button, is there to be found.
        core.Step();
        // The list is emptied first so that buttons from the earlier search cannot be matched by
        // Single.
        buttons.Clear();
        SceneObject.FindObjectsOfType(buttons);
        Assert.True(buttons.Single(b => b.SceneObject.Name == "Skip").Press());
        Assert.False(ads.IsWatchingAd);
        Assert.True(core.Host.StepUntil(() => SceneManager.ActiveScene?.Name == "cart_mainmenu" && transition.fadedIn, 300));

        // The menu loaded again brought second managers, which left: the first ones go on.
        core.Step(2);
        Assert.Single(ObjectsOf<CartwhirlGameRunTime>());
        Assert.Single(ObjectsOf<AdvertisementManager>());
        Assert.Single(ObjectsOf<CWScreenTransition>());
        Assert.Same(runTime, CartwhirlGameRunTime.Registered);
        Assert.Same(transition, runTime.screenTransitioner);
        Assert.Equal(1, SoundItems.ActiveVoices);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>
    /// Destroyed components are filtered out, so a duplicate that has already removed itself does
    /// not count.
    /// </summary>
    private static List<T> ObjectsOf<T>()
        where T : Component
    {
        var found = new List<T>();
        SceneObject.FindObjectsOfType(found);
        return found.Where(c => !c.IsDestroyed).ToList();
    }
}
