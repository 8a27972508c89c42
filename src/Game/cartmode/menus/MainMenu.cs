using Engine.Assets;
using Engine.Audio;
using Engine.MobileServices;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's main menu, a scene load step of the menu scene: its load applies the stored music switch (muting
/// the "MusicLoop" category's mixer group through the exposed "musicVol" before the menu shows) and shows the banner.
/// The start button starts the tutorial scene when the tutorial switch is on, else the survival scene; the two
/// switches are stored as they change (their shown state is set from the store without firing). The music plays as
/// long as the menu is enabled. Main thread.
/// </summary>
[ContentType]
public sealed class MainMenu : SceneLoadObject
{
    /// <summary>The exposed mixer parameter of the music's volume.</summary>
    public const string K_MUSICVOL = "musicVol";

    /// <summary>The audio category whose mixer the music switch mutes.</summary>
    public const string MusicCategory = "MusicLoop";

    /// <summary>Decibels of a muted music group.</summary>
    public const float MutedDecibels = -80f;

    /// <summary>The scene started without the tutorial; set with the scene.</summary>
    public string survivalModeSceneName = string.Empty;

    /// <summary>The scene started with the tutorial.</summary>
    public string tutorialSceneName = "Tutorial_One";

    public UIToggle? tutorialToggle;

    public UIToggle? musictoggle;

    /// <summary>The sound item of the menu music.</summary>
    public string mainMusic = "mainmenumusic";

    public override bool IsDone() => true;

    /// <summary>Applies the stored music switch, then shows the banner.</summary>
    public override void Load()
    {
        LoadMusicSetting();
        AdvertisementManager.Instance?.ShowBanner();
    }

    /// <summary>Starts the tutorial scene when the tutorial switch is on, else the survival scene, at once.</summary>
    public void StartGame()
    {
        var scene = tutorialToggle is { isOn: true } ? tutorialSceneName : survivalModeSceneName;
        CartwhirlGameRunTime.Instance?.ChangeScene(scene, 0f);
    }

    public void TutorialToggleChange(bool on) => CartwhirlGameRunTime.Instance?.ToggleTutorial(on);

    /// <summary>Mutes or unmutes the "MusicLoop" categories' mixers, then stores the switch.</summary>
    public void MusicToggleChange(bool on)
    {
        foreach (var category in SoundItems.Categories)
        {
            if (!string.Equals(category.name, MusicCategory, StringComparison.Ordinal) || category.MixerGroup?.audioMixer is not { } mixer)
            {
                continue;
            }

            if (on)
            {
                mixer.ClearFloat(K_MUSICVOL);
            }
            else
            {
                mixer.SetFloat(K_MUSICVOL, MutedDecibels);
            }
        }

        CartwhirlGameRunTime.Instance?.ToggleMusic(on);
    }

    /// <summary>Applies the stored music switch and shows it on the toggle without firing.</summary>
    public void LoadMusicSetting()
    {
        var on = CartwhirlGameRunTime.Instance?.GetMusicSetting() ?? true;
        MusicToggleChange(on);
        musictoggle?.SetIsOnWithoutNotify(on);
    }

    /// <summary>Plays the menu music from its start at full volume.</summary>
    public void PlayMusic() => SoundItems.Play(mainMusic, 1f, 0f, 0f, category: SoundCategory.Music);

    public void StopMusic() => SoundItems.StopMusic();

    /// <summary>Shows the game services' leaderboards, once they are initialised.</summary>
    public void ShowLeaderBoard()
    {
        if (GameServices.IsInitialized)
        {
            GameServices.ShowLeaderboardUI();
        }
    }

    protected override void Start()
    {
        if (CartwhirlGameRunTime.Instance is { } runTime)
        {
            tutorialToggle?.SetIsOnWithoutNotify(runTime.GetTutorialSetting());
        }

        if (!MobileServices.IsInitialized)
        {
            MobileServices.Initialize();
        }

        if (!GameServices.IsInitialized)
        {
            GameServices.Initialize();
        }
    }

    protected override void OnEnable()
    {
        tutorialToggle?.onValueChanged.AddListener(TutorialToggleChange);
        musictoggle?.onValueChanged.AddListener(MusicToggleChange);
    }

    protected override void OnDisable()
    {
        tutorialToggle?.onValueChanged.RemoveListener(TutorialToggleChange);
        musictoggle?.onValueChanged.RemoveListener(MusicToggleChange);
        if (SoundItems.ControllerExists)
        {
            StopMusic();
        }
    }
}
