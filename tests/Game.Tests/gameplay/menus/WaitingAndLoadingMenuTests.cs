/*
 * Checks the menus a player passes between the main menu and a mission. The waiting-room tests
 * feed network packages or operator preferences to the menu and read its texts and controls. The
 * loading tests cover the progress arithmetic alone, then the panel inside a running game flow
 * with a second player, then the panel driven by bare messages. The last test presses the start
 * button and looks at the recorded scene requests. Tests create their own host and dispose of it,
 * so they share no instance state.
 */
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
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
/// The menus between the main menu and a mission: the waiting room's count and its full and wait texts (on their
/// edges only) and the operator's room-sync option, the loading panel's progress over every player while the game
/// manager pre-loads, and the new-game, retry and change-scene buttons.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class WaitingAndLoadingMenuTests
{
    [Fact]
    public void TheWaitingRoomCountsThePlayersAndSaysFullAndWaitOnceEachOnTheirEdges()
    {
        using var host = NetHost.Create(drive: false);
        host.Lobby.InitImp();
        var state = new BaseNetState("device", true, new DeviceInfo(), new RecordingLogger());
        state.Init(host.Lobby);
        GameRunTime.NetClientFactory = new StateFactory(state);
        GameRunTime.DeviceInfo = new DeviceInformation();
        GameRunTime.Instance!.InitNetClient();
        // The attach response supplies the maximum of 4 that appears after the slash in the count.
        host.Lobby.OnPackage(new AttachSceneResp { retCode = 0, maxPlayerCount = 4 });

        var menu = new SceneObject("Waiting Room").AddComponent<WaitingRoomMenu>();
        menu.WaitForPlayerCount = new SceneObject("Count").AddComponent<OverlayText>();
        menu.infoText = new SceneObject("Info").AddComponent<OverlayText>();
        var infos = new List<string>();
        void Step()
        {
            host.Step();
            // A text is recorded only when it differs from the last one, so infos holds the
            // sequence of changes and not one entry per frame.
            if (infos.Count == 0 || infos[^1] != menu.infoText.Text)
            {
                infos.Add(menu.infoText.Text);
            }
        }

        AddPlayers(host, 3);
        Step();
        // A second step with the same players must bring no new text.
        Step();
        Assert.Equal(("3/4", ""), (menu.WaitForPlayerCount.Text, menu.infoText.Text));

        AddPlayers(host, 1);
        Step();
        Step();
        Assert.Equal("4/4", menu.WaitForPlayerCount.Text);
        // Going from 4 to 3 brings the wait text, although the first 3/4 showed none: the text
        // follows the loss of a full room, not the count itself.
        var leaving = new RemoveEntityNotice();
        leaving.eids.Add(4);
        host.Lobby.OnPackage(leaving);
        Step();
        Step();
        Assert.Equal("3/4", menu.WaitForPlayerCount.Text);
        Assert.Equal(["", WaitingRoomMenu.GameFullText, WaitingRoomMenu.WaitForMorePlayersText], infos);
    }

    /// <summary>
    /// The option hides the controls only when it is 1 and the mode has arcade options; either one
    /// alone leaves them visible.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    public void TheOperatorsRoomSyncOptionHidesTheRoomSyncControlsOnlyWithArcadeOptions(bool arcade, int option, bool hidden)
    {
        using var core = CoreHost.Create();
        GameRunTime.Instance!.SetGameMode(new ScriptedMode { ArcadeOption = arcade });
        Preferences.SetInt(GameManager.k_HideRoomSync_Option, option);
        var control = new SceneObject("Room Sync");
        var animation = control.AddComponent<UIAnimation>();
        var menu = new SceneObject("Waiting Room").AddComponent<WaitingRoomMenu>();
        menu.roomSyncUIToHide = [control];
        // The component was already enabled when its control list was filled. Switching it off and
        // on runs the enabling again, this time with the list and the stored option in place.
        menu.Enabled = false;
        menu.Enabled = true;
        Assert.Equal((!hidden, hidden), (control.ActiveSelf, animation.Disabled));
    }

    /// <summary>
    /// With weight 0.8, half the assets give 0.5 × 0.8 = 40. All assets and half the pools give 0.8
    /// + 0.5 × 0.2 = 90. At 0.99 the pools are still left out even though they are complete, so
    /// 0.792 shows as 79. Both complete give 100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.8f, 40)]
    [InlineData(1f, 0.5f, 0.8f, 90)]
    [InlineData(0.99f, 1f, 0.8f, 79)]
    [InlineData(1f, 1f, 0.8f, 100)]
    public void TheLocalProgressWeighsTheAssetsAndAddsThePoolsOnceEveryAssetIsIn(float assets, float pools, float weight, int expected) =>
        Assert.Equal(expected, LoadingGameAssetMenu.LocalProgress(assets, pools, weight));

    [Fact]
    public void WhileEveryPlayerPreLoadsThePanelShowsTheAverageOfThePlayersAndHidesTheIndicatorAtAHundred()
    {
        using var flow = FlowHost.Create();
        // The other player reports 100 percent but has not finished its pre-load, which keeps the
        // flow in that state while the panel is examined.
        var peer = flow.AddPeer(2222, sceneToken: 0, GameState.None, preLoaded: false);
        peer.Stats[PlayerStatType.PST_LoadProgress] = 100;
        // One pool of two makes a pool share of 0.5.
        AsyncPoolPrewarmer.totalAddedCount = 2;
        AsyncPoolPrewarmer.loadedCount = 1;

        var holder = new SceneObject("Loading");
        holder.SetActive(false);
        var panel = holder.AddComponent<UIAnimation>();
        var menu = holder.AddComponent<LoadingGameAssetMenu>();
        menu.percentageLabel = new SceneObject("Percent").AddComponent<OverlayText>();
        menu.loadingIndicator = new SceneObject("Indicator");
        var shown = new List<string>();
        // The listeners are added before the holder is activated, so a show or hide raised on
        // enabling would be recorded too.
        menu.turnOn.AddListener(() => shown.Add("on"));
        menu.turnOff.AddListener(() => shown.Add("off"));
        holder.SetActive(true);

        // The waiting room's pre-load is held up by the other player: assets all in, pools half, so 90 here.
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.PreLoadNextScene);
        flow.Step(2);
        Assert.Equal(["on"], shown);
        Assert.True(panel.IsShown);
        Assert.Equal(90, flow.Local!.Stats[PlayerStatType.PST_LoadProgress]);
        // The label shows the average over both players: (90 + 100) / 2 = 95.
        Assert.Equal(("95%", true), (menu.percentageLabel.Text, menu.loadingIndicator.ActiveSelf));

        AsyncPoolPrewarmer.loadedCount = 2;
        // With both pools in, the local share is 100 and so is the average. The indicator goes at
        // once, while the panel stays until the pre-load state ends.
        flow.Step();
        Assert.Equal(("100%", false), (menu.percentageLabel.Text, menu.loadingIndicator.ActiveSelf));

        // The pre-load ends: the panel goes.
        peer.Stats[PlayerStatType.PST_DoneScenePreLoad] = 1;
        flow.StepUntil(GameState.WaitingToStart);
        Assert.Equal(["on", "off"], shown);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void AnyOtherLoadingValueThanOneHidesThePanel()
    {
        using var core = CoreHost.Create();
        var menu = new SceneObject("Loading").AddComponent<LoadingGameAssetMenu>();
        var shown = new List<string>();
        menu.turnOn.AddListener(() => shown.Add("on"));
        menu.turnOff.AddListener(() => shown.Add("off"));
        MessageBus.Send(LoadingGameAssetMenu.SetLoadingVisibleMessage, 1);
        MessageBus.Send(LoadingGameAssetMenu.SetLoadingVisibleMessage, 2);
        // The string "1" is not the number 1, so it hides the panel just as 2 does. The second
        // "off" shows that hiding is raised again even when the panel is already hidden.
        MessageBus.Send(LoadingGameAssetMenu.SetLoadingVisibleMessage, "1");
        // Once the menu is destroyed and a step has passed, a further message must not reach it,
        // so the list gains no second "on".
        EngineObject.Destroy(menu.SceneObject);
        core.Step();
        MessageBus.Send(LoadingGameAssetMenu.SetLoadingVisibleMessage, 1);
        Assert.Equal(["on", "off", "off"], shown);
    }

    [Fact]
    public void TheStartButtonAsksForTheSelectedMissionUnderTheCurrentTokenAndNextMissionDoesNothing()
    {
        using var flow = FlowHost.Create();
        var button = new SceneObject("Start").AddComponent<UIButton>();
        // The handler sits on the button's own object and reacts to its press without being wired
        // up here.
        var handler = button.SceneObject.AddComponent<ChangeSceneMenuHandler>();
        var other = new SceneObject("Buttons").AddComponent<NewGameUIHandler>();

        // No mission is selected yet, so the press sends nothing.
        button.Press();
        Assert.Empty(flow.Road.Sent.OfType<ChangeSceneReq>());
        flow.RunTime.SetSceneToLoad("mission_a", "MISSION_A", null, true);
        button.Press();
        // The single request asserted next covers this call as well: had it asked for a scene,
        // there would be two.
        other.NextMission();
        var request = Assert.Single(flow.Road.Sent.OfType<ChangeSceneReq>());
        Assert.Equal(("mission_a", flow.RunTime.currentSceneToken), (request.changeToSceneAsset, request.sceneToken));
        Assert.NotNull(handler);
    }

    private static void AddPlayers(NetHost host, int count)
    {
        var notice = new AddEntityNotice();
        for (var i = 0; i < count; i++)
        {
            // Reading the element just past the end is what adds a new entry; the value itself is
            // not needed. All the players arrive in one notice.
            _ = notice.syncs[notice.syncs.Count];
        }

        host.Lobby.OnPackage(notice);
    }

    /// <summary>
    /// Returns the state the test prepared, already tied to the test's lobby, whatever arguments
    /// the run time passes.
    /// </summary>
    private sealed class StateFactory(BaseNetState state) : INetClientFactory
    {
        public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger) => state;
    }
}
