/*
 * Runs the operator's options panel, its graphics and voice switches and its drop-downs without a
 * display, and checks what each shows, stores and announces. A test first writes the preferences,
 * game mode, missions or translations it needs, then builds the component through a helper and
 * enables it, since enabling is when the stored values are read. It then flips a switch, selects
 * an option or calls a handler and compares the preference store, the message bus or the scene
 * objects with what is expected. Preferences, translations and the running game are reached
 * through statics, so the host has to exist before any of this is touched.
 */
using Engine.Localization;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The operator's options panel: the password gate over the protected objects (the store keeps only the salted
/// hash), the home version, the switches read on enabling and stored on change, the coupled mute and deafen, the
/// drop-downs of the default mission, the fixed difficulty and the language, the leaderboards' reset.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OptionsPanelTests : IDisposable
{
    /// <summary>
    /// The test framework constructs the class anew for each test, so this host is up before the
    /// test body runs and is disposed after it.
    /// </summary>
    private readonly CoreHost core = CoreHost.Create();

    public void Dispose() => core.Dispose();

    [Fact]
    public void WithoutAPasswordTheProtectedObjectsShow_TheStoredFormIsAHash_AndOnlyTheExactTextUnlocks()
    {
        // Set before the panel is built, because the panel chooses between its arcade and home
        // versions while it is being enabled.
        Arcade(true);
        // The unlock field already holds text here, yet with no password stored that text makes no
        // difference: the protected object shows and the prompt is hidden.
        var (panel, prompt, locked) = Panel(unlockText: "anything");
        Assert.Equal((true, false), (locked.ActiveSelf, prompt.ActiveSelf));

        panel.SetOptionPassword("Abc1");
        var stored = Preferences.GetString(GameManager.k_OptionPassword, string.Empty);
        Assert.True(OptionPasswordHash.IsHash(stored));
        Assert.DoesNotContain("Abc1", stored, StringComparison.Ordinal);
        // The saved file is searched as well as the one key, so the plain text would also be
        // caught if it were written under another key.
        Assert.DoesNotContain("Abc1", File.ReadAllText(PreferencesFile), StringComparison.Ordinal);

        panel.CheckOptionPasswordCorrect("Abc1");
        Assert.Equal((true, false), (locked.ActiveSelf, prompt.ActiveSelf));
        // Differs from the password only in the case of one letter. The panel is unlocked at this
        // point, so the swapped pair also shows that a wrong attempt locks it again.
        panel.CheckOptionPasswordCorrect("abc1");
        Assert.Equal((false, true), (locked.ActiveSelf, prompt.ActiveSelf));
        Assert.True(ArcadeModeOptionUI.PasswordCorrect("Abc1"));
        Assert.False(ArcadeModeOptionUI.PasswordCorrect(""));

        // The unlock field's end of edit checks what was typed.
        panel.unlockPassword!.SetTextWithoutNotify("Abc1");
        // The text was set silently, so it takes this activation and deactivation to raise the end
        // of edit. The protected object is still hidden from the failed attempt, so its return is
        // the work of the field's own check.
        panel.unlockPassword.ActivateInputField();
        panel.unlockPassword.DeactivateInputField();
        Assert.True(locked.ActiveSelf);
    }

    [Fact]
    public void TheHomeVersionHidesThePasswordAndTheProtectedObjectsShowsItsOwnAndReadsNoSwitch()
    {
        Arcade(false);
        // Stored as on, so that a panel reading its keys would turn the switch on; the switch
        // still being off below shows that the home version leaves it alone.
        Preferences.SetInt(GameManager.k_HideExtraUI_Option, 1);
        var home = new SceneObject("Home Options");
        home.SetActive(false);
        var (panel, prompt, locked) = Panel(configure: p => p.HomeVersionOptions = [home]);
        Assert.Equal((false, false, true, false), (locked.ActiveSelf, prompt.ActiveSelf, home.ActiveSelf, panel.hideExtraUI!.isOn));
    }

    [Fact]
    public void WithArcadeOptionsTheSwitchesFollowTheirKeysAndAChangeIsStoredSavedAndRefreshed()
    {
        Arcade(true);
        Preferences.SetInt(GameManager.k_HideMatchType_Option, 1);
        var extra = new SceneObject("Extra Interface");
        var (panel, _, _) = Panel(configure: p => p.listUIToHide = [extra]);

        // Read on enabling, the voice chat's switch on by default; each set switch told its listener.
        Assert.Equal((true, false, true), (panel.hideMatchType!.isOn, panel.hideExtraUI!.isOn, panel.hideVoiceChatInGameOption!.isOn));
        // The test never writes this key and reads it with a fallback of 0, so a 1 means that
        // turning the switch on by default ran its listener, which stored the value.
        Assert.Equal(1, Preferences.GetInt(GameManager.k_HideVoiceChatInGameOption, 0));

        panel.hideExtraUI.isOn = true;
        Assert.Equal(1, Preferences.GetInt(GameManager.k_HideExtraUI_Option, 0));
        Assert.False(extra.ActiveSelf);
        // Calls the handler directly instead of moving the switch, so the object's return comes
        // from the handler's own refresh.
        panel.HandleHideExtraUI(false);
        Assert.True(extra.ActiveSelf);
        panel.defaultLocalMatch!.isOn = true;
        panel.hideRoomSync!.isOn = true;
        panel.defaultRoomSyncCenter!.isOn = true;
        Assert.Equal([1, 1, 1], new[] { GameManager.k_DefaultLocalMatch_Option, GameManager.k_HideRoomSync_Option, GameManager.k_DefaultRoomSyncCenter_Option }.Select(k => Preferences.GetInt(k, 0)));
        // Looks in the file rather than the store, since a value that is set but not yet saved
        // would pass the checks above.
        Assert.Contains($"{GameManager.k_HideExtraUI_Option}", File.ReadAllText(PreferencesFile), StringComparison.Ordinal);
    }

    [Fact]
    public void DeafeningMutesTooAndUnmutingUndeafensFirst_EachAnnouncedInOrder()
    {
        // Subscribed before the component is built, so the exact two-entry list below also shows
        // that enabling announces neither message.
        var sent = Listen(GraphicOptions.ToggleVCDeafenMessage, GraphicOptions.ToggleVCMuteMessage);
        var options = Graphics();

        options.voiceChatDeafenToggle!.isOn = true;
        // Only the deafen switch was touched; the mute follows as a second message, and both keys
        // and the mute switch change with it.
        Assert.Equal([("ToggleVCDeafen", 1), ("ToggleVCMute", 1)], sent);
        Assert.Equal((1, 1), (Preferences.GetInt(GameManager.k_VoiceChatDefaultDeafen_Option, 0), Preferences.GetInt(GameManager.k_VoiceChatDefaultMute_Option, 0)));
        Assert.True(options.voiceChatMuteToggle!.isOn);

        sent.Clear();
        options.voiceChatMuteToggle.isOn = false;
        // Unmuting while deafened lifts the deafening first, so a listener never sees the player
        // unmuted but still deafened.
        Assert.Equal([("ToggleVCDeafen", 0), ("ToggleVCMute", 0)], sent);
        Assert.False(options.voiceChatDeafenToggle.isOn);

        // Muting alone and undeafening alone change nothing else.
        sent.Clear();
        options.ToggleVoiceChatMute(true);
        options.ToggleVoiceChatDeafen(false);
        // Both were off before these calls. Muting sends just its own message, and undeafening is
        // announced even though nothing was deafened, while the mute stored a moment ago stays at
        // 1.
        Assert.Equal([("ToggleVCMute", 1), ("ToggleVCDeafen", 0)], sent);
        Assert.Equal(1, Preferences.GetInt(GameManager.k_VoiceChatDefaultMute_Option, 0));
    }

    [Fact]
    public void TheGraphicsSwitchesShowTheStoredKeysWithoutTellingAndSwitchTheirComponents()
    {
        Preferences.SetInt(GameManager.k_PostProcessing_Option, 0);
        Preferences.SetInt(GameManager.k_AA_Option, 1);
        var effect = new SceneObject("Effect").AddComponent<OverlayText>();
        var told = 0;
        var options = Graphics(o =>
        {
            o.postProcessing = effect;
            // Switched on against the stored 0 and before the listener is added, so enabling has
            // something to correct and this assignment is not counted. A count of 0 then means the
            // correction was silent.
            o.postProcessingToggle!.isOn = true;
            o.postProcessingToggle.onValueChanged.AddListener(_ => told++);
        });
        Assert.Equal((false, true, false, 0), (options.postProcessingToggle!.isOn, options.antiAAToggle!.isOn, effect.Enabled, told));

        options.antiAAToggle.isOn = false;
        options.TogglePP(true);
        // Each fallback is the opposite of the expected value, so a missing key cannot pass for a
        // stored one.
        Assert.Equal((1, 0, true), (Preferences.GetInt(GameManager.k_PostProcessing_Option, 0), Preferences.GetInt(GameManager.k_AA_Option, 1), effect.Enabled));
        Assert.True(options.postProcessingToggle.isOn);
    }

    [Theory]
    [InlineData(1, 1, "The Outpost")]
    [InlineData(0, 0, "Frostfield")]
    [InlineData(5, 0, "Frostfield")]
    [InlineData(-1, 0, "Frostfield")]
    public void TheDefaultMissionListShowsTheStoredMissionAndStoresAChoiceOnce(int stored, int shown, string caption)
    {
        // With two missions the valid indices are 0 and 1; the stored 5 and -1 fall outside them
        // and show the first mission.
        Missions("MISSION_FROSTFIELD", "MISSION_OUTPOST");
        Preferences.SetInt(GameManager.k_DefaultMission_Option, stored);
        var list = Dropdown();
        var populator = list.SceneObject.AddComponent<MissionOptionsPopulator>();
        populator.dropDown = list;
        // The populator was added to an active object before it had its list, so it is switched
        // off and on again to run its enabling with the list in place.
        populator.Enabled = false;
        populator.Enabled = true;

        Assert.Equal(["Frostfield", "The Outpost"], list.Options);
        Assert.Equal((shown, caption), (list.Value, list.CaptionText!.Text));
        list.Select(1);
        Assert.Equal(1, Preferences.GetInt(GameManager.k_DefaultMission_Option, 0));
        // One listener after the re-enabling means that a choice is stored once, not once per
        // enabling.
        Assert.Equal(1, list.onValueChanged.ListenerCount);
    }

    [Fact]
    public void TheFixedDifficultyListKeepsTheFirstOptionAndStoresTheChosenIndex()
    {
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.optionsLocalized = ["DIFFICULTY_DEFAULT", "DIFFICULTY_EASY", "DIFFICULTY_NORMAL"];
        Preferences.SetInt(GameManager.k_DefaultDifficulty_Option, 2);
        var list = Dropdown();
        var populator = list.SceneObject.AddComponent<DifficultyOptionsPopulator>();
        populator.dropDown = list;
        populator.Enabled = false;
        populator.Enabled = true;

        // These terms have no translation in this test, and the list shows the terms themselves.
        Assert.Equal(["DIFFICULTY_DEFAULT", "DIFFICULTY_EASY", "DIFFICULTY_NORMAL"], list.Options);
        Assert.Equal(2, list.Value);
        list.Select(0);
        // The chosen index is 0, so the fallback is 2; a fallback of 0 would hide a choice that
        // was not stored.
        Assert.Equal(0, Preferences.GetInt(GameManager.k_DefaultDifficulty_Option, 2));
    }

    [Fact]
    public void TheLanguageListNamesEachLanguageInItselfAndAChoiceIsStoredAndAnnouncedOnce()
    {
        Localization.Table.SetTranslation("English", "LANGUAGE_ENGLISH", "English");
        Localization.Table.SetTranslation("Chinese (Simplified)", "LANGUAGE_CHINESE_SIMPLIFIED", "简体中文");
        // A decoy: were the names looked up in the current language, the second option would read
        // Chinese instead of its own name.
        Localization.Table.SetTranslation("English", "LANGUAGE_CHINESE_SIMPLIFIED", "Chinese");
        var holder = new SceneObject("Language");
        holder.SetActive(false);
        holder.AddComponent<OverlayPanel>();
        holder.AddComponent<UIButton>();
        var list = holder.AddComponent<UIDropdown>();
        var populator = holder.AddComponent<LanguageOptionsPopulator>();
        populator.languages = new LanguageList
        {
            languages = [new LanguageEntry { localizedDisplayName = "LANGUAGE_ENGLISH", code = "English" }, new LanguageEntry { localizedDisplayName = "LANGUAGE_CHINESE_SIMPLIFIED", code = "Chinese (Simplified)" }],
        };
        var changed = 0;
        populator.languageChanged.AddListener(() => changed++);
        holder.SetActive(true);

        Assert.Equal(["English", "简体中文"], list.Options);
        Assert.Equal(0, list.Value);
        list.Select(1);
        Assert.Equal(("Chinese (Simplified)", "Chinese (Simplified)", 1), (Localization.CurrentLanguage, Preferences.GetString(GameManager.k_LanguageSettingKey, ""), changed));

        // One past the end of the two languages, then one below the start; both are ignored, so
        // the language and the count of changes stay as they were.
        populator.OnValueChanged(2);
        populator.OnValueChanged(-1);
        Assert.Equal(("Chinese (Simplified)", 1), (Localization.CurrentLanguage, changed));
    }

    [Fact]
    public void TheResetDeletesEveryRowOfEveryLocalBoard()
    {
        var keys = new[] { "0D_1_D1_0PN", "19A_4_D4_3S", "7D_2_D2_1UT", "5A_3_D3_2PN" };
        foreach (var key in keys)
        {
            Preferences.SetString(key, "x");
        }

        // Same as the first key except for its leading number. The key starting with 19 is deleted
        // and this one starting with 20 is kept, which pins down where the reset stops.
        Preferences.SetString("20D_1_D1_0PN", "kept");
        // The middle of a row key is the mode key: 7D_2_D2_1UT is 7, then D_2_D2_1, then UT.
        Assert.Equal(("D2_1", "D_2_D2_1", "A_4_D4_3"), (ScoreUtls.DifficultyModeKey(2, 1), ScoreUtls.GetModeKey(true, 2, "D2_1"), ScoreUtls.GetModeKey(false, 5, "D4_3")));
        new SceneObject("Options").AddComponent<ArcadeModeOptionUI>().ResetLeaderBoard();
        Assert.All(keys, k => Assert.False(Preferences.HasKey(k), k));
        Assert.True(Preferences.HasKey("20D_1_D1_0PN"));
    }

    private static string PreferencesFile => Path.Combine(EngineLoop.Current.Preferences.Folder, PreferencesStore.FileName);

    /// <summary>
    /// Call before building a panel; one that is already enabled has made its choice of version.
    /// </summary>
    private static void Arcade(bool arcade) => GameRunTime.Instance!.SetGameMode(new ScriptedMode { ArcadeOption = arcade });

    /// <summary>
    /// Load names come from the position, so the first term gets mission_0 and the second
    /// mission_1. Only the two terms translated here have a display name.
    /// </summary>
    private static void Missions(params string[] terms)
    {
        Localization.Table.SetTranslation("English", "MISSION_FROSTFIELD", "Frostfield");
        Localization.Table.SetTranslation("English", "MISSION_OUTPOST", "The Outpost");
        GameRunTime.Instance!.InitOnce(new ProductSetting
        {
            normal_missionList = new MissionDataConfigList
            {
                l = terms.Select((t, i) => new MissionDataConfig { missionData = new MissionData { missionDisplayNameLocTerm = t, missionLoadName = "mission_" + i } }).ToArray(),
            },
        });
    }

    /// <summary>
    /// The holder stays active, so a populator added to it is enabled at once, before its list can
    /// be assigned.
    /// </summary>
    private static UIDropdown Dropdown()
    {
        var holder = new SceneObject("List");
        holder.AddComponent<OverlayPanel>();
        holder.AddComponent<UIButton>();
        return holder.AddComponent<UIDropdown>();
    }

    private static UIToggle Toggle(string name)
    {
        var holder = new SceneObject(name);
        holder.AddComponent<OverlayPanel>();
        return holder.AddComponent<UIToggle>();
    }

    /// <summary>
    /// The returned list keeps filling as messages arrive. All types share it, because separate
    /// lists would lose the order between a deafen and a mute.
    /// </summary>
    private static List<(string, object?)> Listen(params string[] types)
    {
        var sent = new List<(string, object?)>();
        foreach (var type in types)
        {
            MessageBus.Subscribe(type, m => sent.Add((m.Type, m.Data)));
        }

        return sent;
    }

    /// <summary>
    /// The holder is inactive while it is put together, so enabling sees the finished component.
    /// The configure step comes after the switches are assigned and may therefore use them.
    /// </summary>
    private static GraphicOptions Graphics(Action<GraphicOptions>? configure = null)
    {
        var holder = new SceneObject("Graphics");
        holder.SetActive(false);
        var options = holder.AddComponent<GraphicOptions>();
        options.postProcessingToggle = Toggle("PP");
        options.antiAAToggle = Toggle("AA");
        options.voiceChatMuteToggle = Toggle("Mute");
        options.voiceChatDeafenToggle = Toggle("Deafen");
        configure?.Invoke(options);
        holder.SetActive(true);
        return options;
    }

    /// <summary>An options panel with every switch, an unlock field, a prompt and a protected object.</summary>
    private static (ArcadeModeOptionUI Panel, SceneObject Prompt, SceneObject Locked) Panel(string unlockText = "", Action<ArcadeModeOptionUI>? configure = null)
    {
        // The prompt and the protected object both start active, so whichever is found hidden was
        // hidden by the panel.
        var prompt = new SceneObject("Prompt");
        var locked = new SceneObject("Protected");
        var holder = new SceneObject("Options");
        holder.SetActive(false);
        var panel = holder.AddComponent<ArcadeModeOptionUI>();
        panel.hideExtraUI = Toggle("Extra");
        panel.hideMatchType = Toggle("Match Type");
        panel.defaultLocalMatch = Toggle("Local");
        panel.hideRoomSync = Toggle("Room Sync");
        panel.defaultRoomSyncCenter = Toggle("Centre");
        panel.hideVoiceChatInGameOption = Toggle("Voice");
        panel.passwordProtected = [locked];
        panel.hideAfterPassword = [prompt];
        var field = new SceneObject("Unlock");
        field.AddComponent<OverlayPanel>();
        panel.unlockPassword = field.AddComponent<UIInputField>();
        // Set without notifying, so filling the field is not itself an attempt to unlock.
        panel.unlockPassword.SetTextWithoutNotify(unlockText);
        configure?.Invoke(panel);
        holder.SetActive(true);
        return (panel, prompt, locked);
    }
}
