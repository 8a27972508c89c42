/*
 * Covers the cart mode's interface: the main menu's stored switches and start button, the
 * post-game buttons that open after a wait, and the timers and hints on the display. The main menu
 * tests load a small scene through MenuRig, which supplies the run time, the adverts and a mixer
 * and notes the mixer's state when loading is reported finished. Preferences must be set before
 * the rig opens the menu, because the toggles take their state from them at load. The other tests
 * put single components on objects and step a core host.
 */
using Engine.Audio;
using Engine.Messaging;
using Engine.MobileServices;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Cartmode;

/// <summary>The cart mode's menus: the main menu's switches and start, the post-game menu's buttons, and the small heads-up display parts.</summary>
[Collection(CoreStatics.Name)]
public sealed class CartMenuTests
{
    /// <summary>A menu scene like the mode's own: the main menu as its load step, with its two switches.</summary>
    private const string MenuScene = """
        { "objects": [
            { "name": "Main Menu", "id": "menu", "components": [ { "$type": "MainMenu", "survivalModeSceneName": "survival", "tutorialToggle": "tutorial", "musictoggle": "music" } ] },
            { "name": "Scene Loader", "components": [ { "$type": "SceneLoadManager", "loads": [ "menu" ] } ] },
            { "name": "Tutorial", "id": "tutorial", "components": [ { "$type": "OverlayPanel" }, { "$type": "UIToggle" } ] },
            { "name": "Music", "id": "music", "components": [ { "$type": "OverlayPanel" }, { "$type": "UIToggle" } ] } ] }
        """;

    /// <summary>
    /// Builds what the menu expects to find around it. The music category's name is a parameter, so
    /// a test can leave out the one the menu looks for.
    /// </summary>
    private sealed class MenuRig : IDisposable
    {
        public MenuRig(string musicCategory)
        {
            Pipeline = CreateWithStep(0.05, Scene("menu", MenuScene));
            RunTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
            new SceneObject("ads").AddComponent<AdvertisementManager>();
            Mixer = new AudioMixer();
            Mixer.AddGroup("Music", exposedVolume: MainMenu.K_MUSICVOL);
            SoundItems.AddCategory(new SoundItemCategory { name = musicCategory, mixer = Mixer, group = "Music" });
            // Subscribed before the menu is opened so that the message cannot be missed; Dispose
            // takes the handler off again, since the bus is static and outlives the rig.
            MessageBus.Subscribe(CartwhirlGameRunTime.SceneLoadFinishedMessage, OnLoaded);
        }

        public PipelineHost Pipeline { get; }

        public CartwhirlGameRunTime RunTime { get; }

        public AudioMixer Mixer { get; }

        /// <summary>Whether the music was muted when the menu's load steps were done (before the transition uncovers it).</summary>
        public bool? MutedWhenLoaded { get; private set; }

        /// <summary>
        /// Searched anew at each call, because the menu exists only once the scene has been loaded.
        /// </summary>
        public MainMenu Menu => SceneObject.FindObjectOfType<MainMenu>()!;

        /// <summary>
        /// Single makes a missing or doubled toggle fail here and not later in the test.
        /// </summary>
        public UIToggle Toggle(string name)
        {
            var toggles = new List<UIToggle>();
            SceneObject.FindObjectsOfType(toggles);
            return toggles.Single(t => t.SceneObject.Name == name);
        }

        public void Open()
        {
            SceneManager.LoadScene("menu");
            Pipeline.Step(2);
            // Null would mean that the finished message never came, and the mute checks that
            // follow would say nothing.
            Assert.NotNull(MutedWhenLoaded);
        }

        public void Dispose()
        {
            MessageBus.Unsubscribe(CartwhirlGameRunTime.SceneLoadFinishedMessage, OnLoaded);
            Pipeline.Dispose();
        }

        /// <summary>
        /// Takes the reading inside the message, because after Open it would be too late to tell
        /// whether the mute came before the menu showed.
        /// </summary>
        private void OnLoaded(Message message) => MutedWhenLoaded = Mixer.IsSet(MainMenu.K_MUSICVOL);
    }

    /// <summary>
    /// Showing the switch as off must not count as a press, or the menu would write the setting
    /// while opening; the stored 0 is read back to check that.
    /// </summary>
    [Fact]
    public void OpeningTheMenuWithTheMusicOffMutesItBeforeTheMenuShowsAndShowsTheSwitchOffWithoutFiring()
    {
        using var rig = new MenuRig(MainMenu.MusicCategory);
        Preferences.SetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, 0);
        rig.Open();
        Assert.True(rig.MutedWhenLoaded);
        // Both halves matter: GetFloat tells that a value has been set, the comparison that it is
        // the muted level.
        Assert.True(rig.Mixer.GetFloat(MainMenu.K_MUSICVOL, out var muted) && muted == MainMenu.MutedDecibels);
        Assert.False(rig.Toggle("Music").isOn);
        Assert.True(rig.Toggle("Tutorial").isOn);
        Assert.Equal(0, Preferences.GetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, 1));
        Assert.True(Advertising.IsBannerShown);
        Assert.True(MobileServices.IsInitialized && GameServices.IsInitialized);

        // The player turns it on: the mixer's own value applies again and the switch is stored.
        Assert.True(rig.Toggle("Music").Press());
        // Unmuting clears the set value instead of writing a volume, so the mixer falls back to
        // its own level.
        Assert.False(rig.Mixer.IsSet(MainMenu.K_MUSICVOL));
        Assert.Equal(1, Preferences.GetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, 0));
    }

    /// <summary>
    /// The mixer has only an "Ambience" category, so there is no music to mute, yet the switch must
    /// work as before.
    /// </summary>
    [Fact]
    public void WithoutAMusicLoopCategoryTheSwitchIsStillStoredAndNothingIsMuted()
    {
        using var rig = new MenuRig("Ambience");
        Preferences.SetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, 0);
        rig.Open();
        Assert.False(rig.MutedWhenLoaded);
        // The first press turns the stored 0 into 1, the second back into 0. The switch therefore
        // ends at off, and still no volume has been set on the mixer.
        rig.Toggle("Music").Press();
        rig.Toggle("Music").Press();
        Assert.False(rig.Mixer.IsSet(MainMenu.K_MUSICVOL));
        Assert.Equal(0, Preferences.GetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, 1));
    }

    /// <summary>
    /// Each case stores the tutorial switch first, opens the menu and reads the scene name that the
    /// run time was asked to load.
    /// </summary>
    [Theory]
    [InlineData(true, "Tutorial_One")]
    [InlineData(false, "survival")]
    public void StartLoadsTheTutorialWhileItsSwitchIsOnElseTheSurvivalScene(bool tutorial, string scene)
    {
        using var rig = new MenuRig(MainMenu.MusicCategory);
        Preferences.SetInt(CartwhirlGameRunTime.K_TUTORIAL_SETTING, tutorial ? 1 : 0);
        rig.Open();
        Assert.Equal(tutorial, rig.Toggle("Tutorial").isOn);
        rig.Menu.StartGame();
        Assert.Equal(scene, rig.RunTime.SceneNameToLoad);

        // The switch is stored as it is turned.
        rig.Toggle("Tutorial").Press();
        // The fallback of -1 is neither of the two valid values, so an unstored switch cannot pass
        // as either.
        Assert.Equal(tutorial ? 0 : 1, Preferences.GetInt(CartwhirlGameRunTime.K_TUTORIAL_SETTING, -1));
    }

    /// <summary>
    /// Steps 0.1 s frames with the time scale at 0, so a wait counted in scaled time would never
    /// end and the buttons would stay closed.
    /// </summary>
    [Fact]
    public void ThePostGameMenusContinueWaitsForALoadedAdvertAndItsGiveUpForOneAndAHalfUnscaledSeconds()
    {
        using var core = CoreHost.Create(frameStep: 0.1);
        new SceneObject("ads").AddComponent<AdvertisementManager>();
        var menu = new SceneObject("post game");
        // Kept inactive while the buttons are assigned, and the time scale set before activation,
        // so the waits begin with everything in place.
        menu.SetActive(false);
        var post = menu.AddComponent<PostGameMenu>();
        post.continueAdBtn = Button("continue");
        post.giveUpBtn = Button("give up");
        Time.TimeScale = 0f;
        menu.SetActive(true);
        var seen = new List<(bool Continue, bool GiveUp)>();
        // Seventeen frames run past both limits, so the last entries show the two buttons open.
        for (var i = 0; i < 17; i++)
        {
            core.Step();
            seen.Add((post.continueAdBtn.Interactable, post.giveUpBtn.Interactable));
        }

        // The advert is ready one second after the menu asked for it, the give-up button after 1.5 s.
        Assert.Equal(9, seen.Count(s => !s.Continue));
        Assert.Equal(14, seen.Count(s => !s.GiveUp));
        Assert.True(seen[^1] == (true, true));

        // Enabled again, the give-up waits again; the advert is still loaded.
        menu.SetActive(false);
        menu.SetActive(true);
        // A single frame is enough to tell the two apart: a loaded advert opens its button at
        // once, while the give-up wait has started from zero.
        core.Step();
        Assert.Equal((true, false), (post.continueAdBtn.Interactable, post.giveUpBtn.Interactable));
    }

    /// <summary>
    /// The panel is added before the button, giving it a place on the overlay.
    /// </summary>
    private static UIButton Button(string name)
    {
        var button = new SceneObject(name);
        button.AddComponent<OverlayPanel>();
        return button.AddComponent<UIButton>();
    }

    /// <summary>
    /// Two clock values are used so that the running stage time and the recorded total cannot be
    /// mistaken for each other.
    /// </summary>
    [Fact]
    public void TheHudsTimersShowTheStageClockAndTheRunsTotalAndTutorialOnlyPartsHideDuringTheTutorial()
    {
        using var core = CoreHost.Create();
        var runTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
        runTime.currentStageTime = 65.25f;
        // Records 65.25 s for stage 0 before the clock is moved on, so the total stays at
        // 01:05.250.
        runTime.UpdateStageBestTime(0);
        runTime.currentStageTime = 3725.5f;
        var timer = new SceneObject("timer");
        var text = timer.AddComponent<OverlayText>();
        timer.AddComponent<CWTextTimer>();
        var beat = new SceneObject("beat");
        var total = beat.AddComponent<OverlayText>();
        beat.AddComponent<CWGameBeatMenu>();
        GameRunTime.Instance!.TutorialMode = true;
        var hidden = new SceneObject("hint");
        hidden.AddComponent<HideIfTutorial>();
        core.Step();
        // 3725.5 s are one hour, two minutes and 5.5 seconds; this timer drops the fraction.
        Assert.Equal("01:02:05", text.Text);
        Assert.Equal("01:05.250", total.Text);
        Assert.False(hidden.ActiveSelf);

        GameRunTime.Instance.TutorialMode = false;
        // A new object is used because the first one has already been switched off; this one meets
        // the tutorial mode as off from the start.
        var shown = new SceneObject("hint");
        shown.AddComponent<HideIfTutorial>();
        core.Step();
        Assert.True(shown.ActiveSelf);
        // NaN has no meaningful tick count, so it must come out as 0.
        Assert.Equal(0L, CWTextTimer.Ticks(float.NaN));
    }
}
