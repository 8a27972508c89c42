using Engine.Logging;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Protocol.AdminControlledMenuState;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The operator menu's machines, headless, with the device-matching state scripted and the countdown in game time
/// of the stepped loop (60 frames a second): the start command, the spoken countdown, the shortening once every
/// player has a weapon, the waits on the players and the server, and the start of the game however the countdown
/// is left.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OperatorMenuTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void ATenSecondStartCountsDownWithItsCuesAndGoesOnceEveryPlayerHasCountedDown()
    {
        using var rig = OperatorRig.Assigned();
        rig.Menu.Ready(10f, "mission_frostfield");

        // No menu scene for the mission: straight on to the countdown, which asks the players to pick a weapon.
        Assert.Equal(ACMS_Readying, rig.Menu.State);
        Assert.Equal(["menu_ui_selectyourweapon_English"], rig.Played());

        // Each cue plays in the frame that reaches its second.
        var cues = new List<(string Id, float Left)>();
        for (var frame = 0; frame < 600 && rig.Menu.gameStartCountDown > 0f; frame++)
        {
            var before = rig.Played().Count;
            rig.Step();
            cues.AddRange(rig.Played().Skip(before).Select(id => (id, rig.Menu.gameStartCountDown)));
        }

        Assert.Equal(["menu_ui_three_English", "menu_ui_two_English", "menu_ui_one_English"], cues.Select(c => c.Id));
        for (var i = 0; i < cues.Count; i++)
        {
            Assert.InRange(cues[i].Left, 3 - i - Frame - 0.0001f, 3 - i);
        }

        Assert.Equal(0f, rig.Menu.gameStartCountDown);

        // The local player has counted down; the other has not, so the countdown holds at zero.
        Assert.True(GameManager.Instance!.LocalPlayer_TaskComplete(AdminContolledMenuState.CountDownDoneTask));
        rig.Step(30);
        Assert.Equal(ACMS_Readying, rig.Menu.State);
        Assert.Empty(rig.Started);

        rig.MarkOther(AdminContolledMenuState.CountDownDoneTask);
        rig.Step();
        Assert.Equal(ACMS_Starting, rig.Menu.State);
        Assert.Equal("menu_ui_get_ready_English", rig.Played()[^1]);
        Assert.Equal(["mission_frostfield"], rig.Started);
        Assert.Equal(AdminContolledMenuState.SpeechState.None, rig.Menu.Speech);

        // The server reports the game playing: on into playing.
        rig.Dms = DeviceMatchingState.DMS_Playing;
        rig.Step();
        Assert.Equal(ACMS_Playing, rig.Menu.State);
    }

    [Fact]
    public void EveryPlayerWithAWeaponAtEightSecondsLeftShortensTheCountdownToThreeOnce()
    {
        using var rig = OperatorRig.Assigned();
        rig.Menu.Ready(10f, "mission_frostfield");
        rig.Step(120);
        Assert.InRange(rig.Menu.gameStartCountDown, 8f - Frame, 8f + Frame);

        GameManager.Instance!.MarkTaskComplete_LocalPlayer(AdminContolledMenuState.WeaponSelectedTask);
        rig.MarkOther(AdminContolledMenuState.WeaponSelectedTask);
        rig.Step();
        Assert.True(rig.Menu.DoneCheckingAllPlayerSelectedWeapon);
        Assert.InRange(rig.Menu.gameStartCountDown, 3f - (2 * Frame), 3f);

        // Not again in this countdown: a countdown put back above three stays there.
        rig.Menu.gameStartCountDown = 6f;
        rig.Step();
        Assert.InRange(rig.Menu.gameStartCountDown, 6f - (2 * Frame), 6f);
    }

    [Fact]
    public void AStartWithNoSecondsMarksNothingAndWaitsForTheServerToReportPlaying()
    {
        using var rig = OperatorRig.Assigned();
        rig.Menu.Ready(0f, "mission_frostfield");
        rig.MarkOther(AdminContolledMenuState.CountDownDoneTask);
        rig.Step(120);
        Assert.Equal(ACMS_Readying, rig.Menu.State);
        Assert.False(GameManager.Instance!.LocalPlayer_TaskComplete(AdminContolledMenuState.CountDownDoneTask));

        rig.Dms = DeviceMatchingState.DMS_Playing;
        rig.Step();
        Assert.Equal(ACMS_Starting, rig.Menu.State);
        Assert.Equal(["mission_frostfield"], rig.Started);
    }

    [Fact]
    public void LeavingTheCountdownBecauseTheMatchingStateChangedStillStartsTheStoredScene()
    {
        using var rig = OperatorRig.Assigned();
        rig.Menu.Ready(10f, "mission_outpost");
        rig.Step(60);
        rig.Dms = DeviceMatchingState.DMS_ConnectingToScene;
        rig.Step();
        Assert.Equal(ACMS_Unassigned, rig.Menu.State);
        Assert.Equal(["mission_outpost"], rig.Started);
        Assert.Equal(AdminContolledMenuState.SpeechState.None, rig.Menu.Speech);
    }

    [Fact]
    public void TheCountdownShowsTheRemainingSecondsRoundedUpAndTheSecondsFraction()
    {
        using var rig = OperatorRig.Assigned();
        var texts = new List<string>();
        var fractions = new List<float>();
        rig.Menu.countDownEvent.AddListener(texts.Add);
        rig.Menu.countDownSecEvent.AddListener(fractions.Add);

        rig.Menu.Ready(2.3f + Frame, "mission_frostfield");
        rig.Step();
        Assert.Equal("3", texts[^1]);
        Assert.Equal(0.3f, fractions[^1], 3);
    }

    [Fact]
    public void AStartAnywhereButAssignedLeavesTheStoredStartAsItWas()
    {
        using var rig = OperatorRig.Create(menu => menu.menuscenes = [new MenuByScene { sceneNameAnyMatchList = ["mission_outpost"], menuSceneToLoad = "weapon_menu_scene" }]);
        using var log = Log.Capture();

        // Booted but not in a group: refused, and nothing is replaced.
        rig.Step(2);
        Assert.Equal(ACMS_Unassigned, rig.Menu.State);
        rig.Menu.Ready(5f, "mission_frostfield");
        Assert.Equal((ACMS_Unassigned, (string?)null, (MenuByScene?)null, 10f), (rig.Menu.State, rig.Menu.sceneNameToStart, rig.Menu.activeMenuScene, rig.Menu.gameStartCountDown));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("LoadMenuScene", StringComparison.Ordinal));

        // Assigned: taken; while the mission's menu scene loads a second start is ignored.
        rig.Dms = DeviceMatchingState.DMS_WaitingToStart;
        rig.Step();
        rig.Menu.Ready(7f, "mission_outpost");
        Assert.Equal(ACMS_LoadGameSpecificMenu, rig.Menu.State);
        var entry = rig.Menu.activeMenuScene;
        rig.Menu.Ready(3f, "mission_frostfield");
        Assert.Equal((ACMS_LoadGameSpecificMenu, "mission_outpost", entry, 7f), (rig.Menu.State, rig.Menu.sceneNameToStart, rig.Menu.activeMenuScene, rig.Menu.gameStartCountDown));
        Assert.Equal("weapon_menu_scene", entry!.menuSceneToLoad);

        // An empty scene name is no start at all.
        rig.Menu.Ready(1f, "");
        Assert.Equal("mission_outpost", rig.Menu.sceneNameToStart);
    }

    [Fact]
    public void AStartForASceneNoEntryListsUsesTheDefaultCues()
    {
        using var rig = OperatorRig.Assigned(menu => menu.menuscenes = [new MenuByScene { sceneNameAnyMatchList = ["mission_outpost"], selectWeaponAudio = "outpost_pick" }]);
        rig.Menu.Ready(4f, "mission_unlisted");
        Assert.Equal(ACMS_Readying, rig.Menu.State);
        Assert.Equal(MenuByScene.DefaultSelectWeaponAudio, rig.Menu.activeMenuScene!.selectWeaponAudio);
        Assert.Equal(["menu_ui_selectyourweapon_English"], rig.Played());
        Assert.Null(rig.Menu.FindActiveMenu("mission_unlisted"));
        Assert.Same(rig.Menu.menuscenes[0], rig.Menu.FindActiveMenu("mission_outpost"));
    }

    [Fact]
    public void TheMachineFollowsTheMatchingStateWithMusicPleaseWaitAndTheAssignedMenus()
    {
        SceneObject? plain = null;
        UIAnimation? appear = null;
        using var rig = OperatorRig.Create(menu =>
        {
            var panel = new SceneObject("Countdown");
            appear = panel.AddComponent<UIAnimation>();
            plain = new SceneObject("Plain");
            plain.SetActive(false);
            menu.menuMusicAudioID = "menu_music";
            menu.GameAssignedStateMenus = [panel, plain];
        });
        var status = () => (GameRunTime.Instance!.m_localPlayerHudStatus & (int)LocalPlayerStatus.PleaseWait) != 0;

        // Enabling boots; booting lasts a frame; unassigned, the music plays and the player is asked to wait.
        Assert.Equal(ACMS_Bootingup, rig.Menu.State);
        rig.Step();
        Assert.Equal((ACMS_Unassigned, true, true), (rig.Menu.State, rig.Menu.backgroundMusic.Exists, status()));
        Assert.Equal(["menu_music"], rig.Played());

        // In a group waiting to start: the menus appear; a game already playing goes straight to the countdown.
        rig.Dms = DeviceMatchingState.DMS_WaitingToStart;
        rig.Step();
        Assert.Equal((ACMS_Assigned, true, true), (rig.Menu.State, appear!.IsShown, plain!.ActiveSelf));
        rig.Dms = DeviceMatchingState.DMS_Playing;
        rig.Step();
        Assert.Equal(ACMS_Readying, rig.Menu.State);
        Assert.False(status());
        rig.Step();
        Assert.Equal((ACMS_Starting, false, false), (rig.Menu.State, appear.IsShown, plain.ActiveSelf));
        rig.Step();
        Assert.Equal((ACMS_Playing, false), (rig.Menu.State, rig.Menu.backgroundMusic.Exists));

        // The game ends: back to unassigned, music and waiting again.
        rig.Sounds.Player.ClearCalls();
        rig.Dms = DeviceMatchingState.DMS_None;
        rig.Step();
        Assert.Equal((ACMS_Unassigned, true, true), (rig.Menu.State, rig.Menu.backgroundMusic.Exists, status()));
        Assert.Equal(["menu_music"], rig.Played());
    }

    [Fact]
    public void TheLiveMachineIsTheOperatorCommandsMenuAndASecondOneRemovesItself()
    {
        using var rig = OperatorRig.Assigned();
        Assert.Same(rig.Menu, AdminContolledMenuState.Instance);
        Assert.Same(rig.Menu, ServerProxy.OperatorMenu);

        var second = new SceneObject("Second Operator Menu").AddComponent<AdminContolledMenuState>();
        rig.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Menu, AdminContolledMenuState.Instance);

        // The relayed start reaches the live machine through the seam.
        ServerProxy.OperatorMenu!.Ready(5f, "mission_frostfield");
        Assert.Equal(ACMS_Readying, rig.Menu.State);

        EngineObject.Destroy(rig.Menu.SceneObject);
        rig.Step();
        Assert.Null(AdminContolledMenuState.Instance);
        Assert.Null(ServerProxy.OperatorMenu);
    }

    [Fact]
    public void TheCountdownPanelShowsTheTextAndTheSecondsFraction()
    {
        using var rig = OperatorRig.Assigned();
        var holder = new SceneObject("Countdown Panel");
        holder.SetActive(false);
        var attach = holder.AddComponent<AttachEventToAdminControlledState>();
        attach.textField = new SceneObject("Text").AddComponent<Engine.Rendering.Overlay.OverlayText>();
        attach.fillImage = new SceneObject("Fill").AddComponent<Engine.Rendering.Overlay.OverlayImage>();
        var appear = new SceneObject("Appears").AddComponent<UIAnimation>();
        attach.appearOnAttach = [appear];
        holder.SetActive(true);
        Assert.True(appear.IsShown);

        rig.Menu.Ready(4.5f + Frame, "mission_frostfield");
        rig.Step();
        Assert.Equal("5", attach.textField.Text);
        Assert.Equal(0.5f, attach.fillImage.FillAmount, 3);

        // Detached, it no longer follows.
        holder.SetActive(false);
        rig.Step(60);
        Assert.Equal("5", attach.textField.Text);
    }
}
