/*
 * Defines which triggers move the operator menu and its countdown voice between states, and what
 * runs on entering and leaving them. Ready, BootUpMenu and the per-frame steps fire the triggers;
 * the actions then play music, load the mission's menu scene, start the voice and ask for the
 * game. The voice runs only inside ACMS_Readying, whose entry starts it and whose exit resets it.
 * BuildMachines has to run before anything fires, since both machine fields start as null.
 */
using Engine.Audio;
using Engine.StateMachines;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

public sealed partial class AdminContolledMenuState
{
    /// <summary>Declares both machines; once, at the component's creation.</summary>
    private void BuildMachines()
    {
        var menu = new StateMachine<AdminControlledMenuState, Trigger>(AdminControlledMenuState.ACMS_None, "AdminContolledMenuState");
        menu.Configure(AdminControlledMenuState.ACMS_None)
            .Permit(Trigger.Bootup, AdminControlledMenuState.ACMS_Bootingup)
            .Ignore(Trigger.Ready);
        menu.Configure(AdminControlledMenuState.ACMS_Bootingup)
            .Permit(Trigger.Unassigned, AdminControlledMenuState.ACMS_Unassigned)
            .Ignore(Trigger.Ready);
        // Entered after booting and after losing the group, so StartMenuMusic must cope with both
        // cases: coming from ACMS_Readying the music still plays, coming from ACMS_Starting the
        // exit action has stopped it.
        menu.Configure(AdminControlledMenuState.ACMS_Unassigned)
            .Permit(Trigger.Assigned, AdminControlledMenuState.ACMS_Assigned)
            .Permit(Trigger.Bootup, AdminControlledMenuState.ACMS_Bootingup)
            .Ignore(Trigger.Ready)
            .OnEntry(StartMenuMusic);
        // Two ways lead on to the countdown: an accepted start command goes through the menu scene
        // load, while a group found already playing fires Ready and skips that load.
        menu.Configure(AdminControlledMenuState.ACMS_Assigned)
            .Permit(Trigger.Unassigned, AdminControlledMenuState.ACMS_Unassigned)
            .Permit(Trigger.Bootup, AdminControlledMenuState.ACMS_Bootingup)
            .Permit(Trigger.Ready, AdminControlledMenuState.ACMS_Readying)
            .Permit(Trigger.LoadMenuScene, AdminControlledMenuState.ACMS_LoadGameSpecificMenu)
            .OnEntry(() => ChangeMenuVisible(GameAssignedStateMenus, true));
        // Unassigned is not permitted here, so a headset that loses its group during the load
        // reacts only in the ACMS_Readying step. A repeated start command is ignored, so the load
        // is not begun twice.
        menu.Configure(AdminControlledMenuState.ACMS_LoadGameSpecificMenu)
            .Permit(Trigger.Ready, AdminControlledMenuState.ACMS_Readying)
            .Ignore(Trigger.LoadMenuScene)
            .OnEntry(LoadMenuScene);
        menu.Configure(AdminControlledMenuState.ACMS_Readying)
            .Permit(Trigger.Go, AdminControlledMenuState.ACMS_Starting)
            .Permit(Trigger.Unassigned, AdminControlledMenuState.ACMS_Unassigned)
            .Ignore(Trigger.Ready)
            .OnEntry(BeginCountDown)
            .OnExit(StartGame);
        menu.Configure(AdminControlledMenuState.ACMS_Starting)
            .Permit(Trigger.Playing, AdminControlledMenuState.ACMS_Playing)
            .Permit(Trigger.Unassigned, AdminControlledMenuState.ACMS_Unassigned)
            .OnExit(StopMenuMusic);
        menu.Configure(AdminControlledMenuState.ACMS_Playing)
            .Permit(Trigger.Unassigned, AdminControlledMenuState.ACMS_Unassigned)
            .Ignore(Trigger.Ready);
        menu.Transitioned += t => Engine.Logging.Log.Info($"Operator menu: {t.Destination} (from {t.Source} by {t.Trigger})");
        machine = menu;

        // Past None, a state permits at most the next number and Reset, so cues keep their order
        // within a countdown. The entry lambdas read ActiveMenu when they run, which lets this one
        // machine serve whichever mission was started last.
        var voice = new StateMachine<SpeechState, SpeechTrigger>(SpeechState.None, "AdminContolledMenuState speech");
        voice.Configure(SpeechState.None)
            .Permit(SpeechTrigger.SelectWep, SpeechState.SelectWeapon);
        voice.Configure(SpeechState.SelectWeapon)
            .Permit(SpeechTrigger.Reset, SpeechState.None)
            .Permit(SpeechTrigger.three, SpeechState.Three)
            .OnEntry(() => PlayCue(ActiveMenu.selectWeaponAudio));
        voice.Configure(SpeechState.Three)
            .Permit(SpeechTrigger.Reset, SpeechState.None)
            .Permit(SpeechTrigger.Two, SpeechState.Two)
            .OnEntry(() => PlayCue(ActiveMenu.CountDown_3));
        voice.Configure(SpeechState.Two)
            .Permit(SpeechTrigger.Reset, SpeechState.None)
            .Permit(SpeechTrigger.One, SpeechState.One)
            .OnEntry(() => PlayCue(ActiveMenu.CountDown_2));
        voice.Configure(SpeechState.One)
            .Permit(SpeechTrigger.Reset, SpeechState.None)
            .OnEntry(() => PlayCue(ActiveMenu.CountDown_1));
        speech = voice;
    }

    /// <summary>The entry of the last accepted start, or the default cues before one.</summary>
    private MenuByScene ActiveMenu => activeMenuScene ?? defaultMenu;

    /// <summary>Entry of <c>ACMS_Unassigned</c>: the menu music unless it plays, then "please wait".</summary>
    private void StartMenuMusic()
    {
        if (!string.IsNullOrEmpty(menuMusicAudioID) && !backgroundMusic.Exists && SoundItems.ControllerExists)
        {
            backgroundMusic = SoundItems.PlayAttached(menuMusicAudioID, Transform, 1f, 0f, 0f, 0, SoundCategory.Music);
        }

        GameRunTime.Registered?.SetLocalPlayerStatus(LocalPlayerStatus.PleaseWait, true);
    }

    /// <summary>Exit of <c>ACMS_Starting</c>: the music stops.</summary>
    private void StopMenuMusic()
    {
        backgroundMusic.Destroy();
        // Dropping the handle lets the Exists test in StartMenuMusic start the music anew on the
        // next return to ACMS_Unassigned.
        backgroundMusic = SoundHandle.None;
    }

    /// <summary>Entry of <c>ACMS_LoadGameSpecificMenu</c>: the mission's menu scene loads beside this one, or the countdown begins at once.</summary>
    private void LoadMenuScene()
    {
        SendUIMessage(ShowHideUIHandler.ShowAllUIControls);
        GameRunTime.Registered?.SetLocalPlayerStatus(LocalPlayerStatus.PleaseWait, false);
        var scene = ActiveMenu.menuSceneToLoad;
        if (string.IsNullOrEmpty(scene) || GameRunTime.Registered is not { } runTime)
        {
            // With no scene name or no run time to load it, Ready is fired from within the entry
            // action instead of waiting for MenuStep to see a load end.
            machine.Fire(Trigger.Ready);
            return;
        }

        loadSceneHandle = Routines.Run(runTime.LoadScene(scene, false), this);
    }

    /// <summary>Entry of <c>ACMS_Readying</c>.</summary>
    private void BeginCountDown()
    {
        // Repeats what LoadMenuScene did, because the direct way from ACMS_Assigned has not been
        // through it.
        GameRunTime.Registered?.SetLocalPlayerStatus(LocalPlayerStatus.PleaseWait, false);
        SendUIMessage(ShowHideUIHandler.ShowAllUIControls);
        DoneCheckingAllPlayerSelectedWeapon = false;
        // No countdown second equals this value, so the first text is made and logged even if it
        // matches the last one of an earlier countdown.
        shownSeconds = int.MinValue;
        speech.Fire(SpeechTrigger.SelectWep);
    }

    /// <summary>Exit of <c>ACMS_Readying</c>, whichever way it is left: the voice stops, the menus go, the game is asked to start.</summary>
    private void StartGame()
    {
        // Brings the voice back to None, the one state that accepts SelectWep when the next
        // countdown begins.
        speech.Fire(SpeechTrigger.Reset);
        ChangeMenuVisible(GameAssignedStateMenus, false);
        SendUIMessage(ShowHideUIHandler.HideAllUIControls);
        // The name is null when the group began playing before a start command was accepted; the
        // net state is then asked to start an empty name.
        var scene = sceneNameToStart ?? string.Empty;
        if (GameRunTime.Registered?.clientNetState is BaseNetState state)
        {
            Engine.Logging.Log.Info($"Operator menu: the game starts in '{scene}'.");
            state.StartGame(scene);
        }
        else
        {
            Engine.Logging.Log.Warning($"Operator menu: there is no client net state to start '{scene}' with.");
        }
    }

    private static void PlayCue(string id)
    {
        if (!string.IsNullOrEmpty(id) && GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            manager.PlayLocalizedAudio(id);
        }
    }
}
