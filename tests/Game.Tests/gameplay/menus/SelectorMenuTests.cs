/*
 * Drives the menus that pick the next game on a headless host, with a recording scene server in
 * place of a real one, so a test can check both what a menu shows and what it asks for. The
 * constructor clears the shared statics, opens a scene and installs the recorder; Dispose clears
 * the statics again. Menus are built on an inactive object, given their fields and preferences,
 * and then activated, because enabling is when they read them. After that the tests press buttons,
 * pick list entries or deliver notices, and compare the recorded requests and the run-time state.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// What chooses the next game: the mission row (its buttons' places, a mission without a scene, the choice), the
/// difficulty selector (the operator's fixed difficulty, the announced one, indices that name no difficulty), the
/// player-name field and the multiplayer menu's match-type choice.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SelectorMenuTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RecordingSceneServer road = new();

    public SelectorMenuTests()
    {
        // The reset comes before the host is made, so nothing static from an earlier test reaches
        // it. xUnit builds a new instance for each test and each theory row, so this runs every
        // time.
        CoreHost.ResetStatics();
        host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend(1280, 720) });
        SceneManager.CreateScene("Selector test");
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        // With background reads off, the single step in Row is enough for the template's load
        // handle to hold its result.
        Assets.BackgroundReads = false;
        host.Step();
        // Requests the menus send to the scene server end up in road.Sent, which is what the tests
        // read.
        GameRunTime.SceneServer = road;
        // The difficulty request carries this id as its eid, which is why a test expects 7 there.
        Facade.myShell = 7;
    }

    public void Dispose()
    {
        host.Dispose();
        CoreHost.ResetStatics();
    }

    [Fact]
    public void TheMissionRowPlacesOneButtonPerMission_AMissionWithoutASceneCannotBePressed_AndAPressChoosesTheMission()
    {
        // The third mission has an empty scene name: it still gets a button and takes up width,
        // but the button must refuse a press.
        Missions("mission_frostfield", "mission_outpost", string.Empty);
        var row = Row(out var clicks);

        // Buttons start at 50 and stand 165 apart: 50, 215, 380. The row's width is 3 × 165 = 495.
        Assert.Equal([50f, 215f, 380f], row.missionGOs.Select(b => b.Transform.LocalPosition.X));
        Assert.Equal(495f, row.SceneObject.GetComponent<OverlayWidget>()!.Size.X);

        var runTime = GameRunTime.Instance!;
        // A refused press returns false, raises no click and leaves the selected mission as it
        // was. The scene name may still be null at this point, hence the fallback to an empty
        // string.
        Assert.False(row.missionGOs[2].GetComponent<UIButton>()!.Press());
        Assert.Equal((0, string.Empty), (clicks.Count, runTime.selectedMission.sceneToLoad ?? string.Empty));

        Assert.True(row.missionGOs[1].GetComponent<UIButton>()!.Press());
        Assert.Equal(("mission_outpost", "MISSION_1", true), (runTime.selectedMission.sceneToLoad, runTime.selectedMission.missionDisplayTermName, runTime.setByCustomMissionSelector));
        Assert.Single(clicks);

        // Disabling the row empties missionGOs, so the buttons are copied first; their destruction
        // is checked one step later.
        var made = row.missionGOs.ToArray();
        row.Enabled = false;
        Assert.Empty(row.missionGOs);
        host.Step();
        Assert.All(made, b => Assert.True(b.IsDestroyed));
    }

    [Fact]
    public void TheEndlessRowOfAProductWithoutEndlessMissionsIsEmpty()
    {
        // Only the normal mission list is filled, so a row of the endless type finds nothing and
        // its width is 0 × 165 = 0.
        Missions("mission_frostfield");
        var row = Row(out _, MissionType.MT_Endless);
        Assert.Empty(row.missionGOs);
        Assert.Equal(0f, row.SceneObject.GetComponent<OverlayWidget>()!.Size.X);
    }

    [Fact]
    public void AnOperatorsFixedDifficultyInALocalMatchIsAskedForExactlyAndThePanelIsHidden()
    {
        GameRunTime.Instance!.SetGameMode(new ScriptedMode { ArcadeOption = true });
        // The preference has to be stored before Selector() activates the panel: the request is
        // already recorded when that helper returns.
        Preferences.SetInt(GameManager.k_DefaultDifficulty_Option, 2);
        var (selector, panel) = Selector();

        var request = Assert.Single(road.Sent.OfType<ClientCustomReq>());
        Assert.Equal((7ul, (byte)3), (request.eid, request.customID));
        // The second byte is the difficulty, here the stored 2. The first is 1 for the operator's
        // fixed value and 0 when a player picks from the list.
        Assert.Equal(new byte[] { 1, 2 }, Meta(request));
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(selector);
    }

    [Fact]
    public void TheAnnouncedDifficultyIsShownWithoutAskingAgain_AndAnIndexNamingNoDifficultyIsNotSent()
    {
        var (selector, panel) = Selector();
        var list = selector.difficultyDropDownMenu!;
        Assert.True(panel.ActiveSelf);
        // The manager has four names, but its first, "Players choose", is not offered. A list
        // index is therefore the difficulty minus one: the initial value 1 is difficulty 2,
        // Normal.
        Assert.Equal(["Easy", "Normal", "Hard"], list.Options);
        Assert.Equal(1, list.Value);

        // Difficulty 3 becomes list index 2. Showing it must not count as a player's pick, or each
        // announcement would be answered with a new request.
        GameManager.Instance!.OnClientCustomNotice(Notice(3));
        Assert.Equal(2, list.Value);
        Assert.Empty(road.Sent);

        // A choice asks for it: list index 0 is difficulty 1, not the easiest of the players' choices.
        list.Select(0);
        Assert.Equal(new byte[] { 0, 1 }, Meta(Assert.Single(road.Sent.OfType<ClientCustomReq>())));

        // 4 ends the difficulties: neither it nor an index past the list's options goes out.
        road.Sent.Clear();
        foreach (var index in new[] { -1, 3, 200 })
        {
            // Adding one to these indices gives 0, 4 and 201, none of which is a difficulty on
            // offer.
            selector.DifficultyChange_NET(index);
        }

        // With two options left, index 2 would still work out to difficulty 3, yet it is refused
        // because the list no longer has that entry.
        list.ClearOptions();
        list.AddOptions(["Easy", "Normal"]);
        selector.DifficultyChange_NET(2);
        Assert.Empty(road.Sent);

        // An announced difficulty the list lacks leaves it as it was.
        list.SetValueWithoutNotify(1);
        // Difficulty 0 would be index -1 and difficulty 3 would be index 2, both outside the two
        // remaining options, so the value stays 1.
        selector.DifficultyChange_RPC(0);
        selector.DifficultyChange_RPC(3);
        Assert.Equal(1, list.Value);
        Assert.Empty(road.Sent);
    }

    [Fact]
    public void WithAGlobalSearchTheOperatorsFixedDifficultyDoesNotApplyAndTheSelectorIsShown()
    {
        GameRunTime.Instance!.SetGameMode(new ScriptedMode { ArcadeOption = true });
        Preferences.SetInt(GameManager.k_DefaultDifficulty_Option, 2);
        // Mode and preference match the fixed-difficulty test; the global search is the only
        // difference. It must be under way before Selector() enables the panel.
        NetState().LookForMatch("game", true, "mission_frostfield", "1.0.0", string.Empty, new PlayerPingRegionArray());
        var (selector, panel) = Selector();
        Assert.True(panel.ActiveSelf);
        Assert.Empty(road.Sent);
        Assert.Equal(3, selector.difficultyDropDownMenu!.Options.Count);
    }

    /// <summary>
    /// The search starts by itself only when an arcade mode meets the hide option, and it is global
    /// only if the local-match option is 0. With that option at 1 the controls are hidden too, but
    /// the search stays local. Hide at 0, or a mode without arcade options, leaves the choice on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0, false, true)]
    [InlineData(true, 1, 1, false, false)]
    [InlineData(true, 0, 0, true, false)]
    [InlineData(false, 1, 0, true, false)]
    public void AnOperatorHidingTheMatchTypeStartsTheSearchOnEnabling_TheHomeModeAlwaysShowsTheChoice(bool arcade, int hide, int local, bool shown, bool global)
    {
        GameRunTime.Instance!.SetGameMode(new ScriptedMode { ArcadeOption = arcade });
        Preferences.SetInt(GameManager.k_HideMatchType_Option, hide);
        Preferences.SetInt(GameManager.k_DefaultLocalMatch_Option, local);
        var state = NetState();
        var holder = new SceneObject("Multiplayer");
        holder.SetActive(false);
        var menu = holder.AddComponent<MultiplayerMenuHandler>();
        var controls = new[] { "Local", "Global", "Code", "Back" }.Select(n => new SceneObject(n)).ToArray();
        menu.localMultiplayerMenu = controls[0].Transform;
        menu.globalMultiplayerMenu = controls[1].Transform;
        menu.passwordMatchingGroup = controls[2].Transform;
        menu.backBtn = controls[3];
        holder.SetActive(true);

        Assert.All(controls, c => Assert.Equal(shown, c.ActiveSelf));
        Assert.Equal(global, state.isGlobalGameSearch);
    }

    [Fact]
    public void AnEmptyNameFieldGetsALetterDigitLetterDigitName_ATypedNameSurvivesDisablingAndClearingMakesANewOne()
    {
        var holder = new SceneObject("Player Name");
        holder.SetActive(false);
        var field = new SceneObject("Field").AddComponent<UIInputField>();
        var saver = holder.AddComponent<SavePlayerNameUI>();
        saver.playerNameInputField = field;
        holder.SetActive(true);
        Assert.Matches("^[A-Z][0-9][A-Z][0-9]$", field.Text);

        // The text is set without a change event, so it is the disabling that stores it. Emptying
        // the field before enabling again proves that "Frosty" comes back from the preference and
        // not from the field.
        field.SetTextWithoutNotify("Frosty");
        holder.SetActive(false);
        field.SetTextWithoutNotify(string.Empty);
        holder.SetActive(true);
        Assert.Equal(("Frosty", "Frosty"), (field.Text, Preferences.GetString(SavePlayerNameUI.PlayerNameKey, string.Empty)));

        // Clearing must also keep the next disabling from storing the old name: "Frosty" would
        // come back and fail the pattern.
        saver.ClearNameField();
        Assert.False(Preferences.HasKey(SavePlayerNameUI.PlayerNameKey));
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Matches("^[A-Z][0-9][A-Z][0-9]$", field.Text);
    }

    /// <summary>A client net state of the run time that records its searches (no lobby: none is sent).</summary>
    private static BaseNetState NetState()
    {
        var state = new BaseNetState("device", false, new DeviceInfo(), new RecordingLogger());
        // The factory and the device information must be in place before InitNetClient, which gets
        // its state through the factory.
        GameRunTime.NetClientFactory = new StateFactory(state);
        GameRunTime.DeviceInfo = new DeviceInformation();
        GameRunTime.Instance!.InitNetClient();
        return state;
    }

    /// <summary>
    /// Reads the values by index into a plain array, so that the test compares contents.
    /// </summary>
    private static byte[] Meta(ClientCustomReq request) => Enumerable.Range(0, request.meta.Count).Select(request.meta.GetOrDefault).ToArray();

    /// <summary>
    /// Builds the server's announcement of a difficulty, which travels as the first meta value.
    /// </summary>
    private static ClientCustomNotice Notice(byte difficulty)
    {
        var notice = new ClientCustomNotice { customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty };
        notice.meta.Add(difficulty);
        return notice;
    }

    /// <summary>
    /// Names each mission after its position, so the scene at index 1 has the display term
    /// MISSION_1. The endless list is left unset.
    /// </summary>
    private static void Missions(params string[] scenes) =>
        GameRunTime.Instance!.InitOnce(new ProductSetting
        {
            normal_missionList = new MissionDataConfigList
            {
                l = scenes.Select((s, i) => new MissionDataConfig { missionData = new MissionData { missionDisplayNameLocTerm = "MISSION_" + i, missionLoadName = s } }).ToArray(),
            },
        });

    private MissionListPopulator Row(out List<int> clicks, MissionType type = MissionType.MT_Campaign)
    {
        var handle = Assets.LoadAsync<Template>("ui_mission_button");
        host.Step();
        var holder = new SceneObject("Missions");
        holder.SetActive(false);
        holder.AddComponent<OverlayPanel>();
        var row = holder.AddComponent<MissionListPopulator>();
        row.missionButtonTemplate = handle.Result ?? throw new InvalidOperationException("the button template did not load: " + handle.Error);
        row.campaignMission = type;
        // A lambda cannot capture an out parameter, so the listener fills a local list that clicks
        // then refers to.
        var pressed = new List<int>();
        row.m_OnClick.AddListener(() => pressed.Add(1));
        clicks = pressed;
        holder.SetActive(true);
        return row;
    }

    private static (DifficultySelectorUI Selector, SceneObject Panel) Selector()
    {
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        // The names must be set before the panel is activated, since the selector fills its list
        // from them on enabling.
        manager.optionsLocalized = ["Players choose", "Easy", "Normal", "Hard"];
        var panel = new SceneObject("Difficulty");
        panel.SetActive(false);
        var list = new SceneObject("List");
        list.AddComponent<OverlayPanel>();
        list.AddComponent<UIButton>();
        var selector = panel.AddComponent<DifficultySelectorUI>();
        selector.difficultyDropDownMenu = list.AddComponent<UIDropdown>();
        // The selector hides the very object it sits on, so panel.ActiveSelf tells whether the
        // selector is shown.
        selector.toHide = panel;
        panel.SetActive(true);
        return (selector, panel);
    }

    /// <summary>
    /// Hands out the same state whatever the arguments, so the test holds the very instance the run
    /// time uses.
    /// </summary>
    private sealed class StateFactory(BaseNetState state) : INetClientFactory
    {
        public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger) => state;
    }
}
