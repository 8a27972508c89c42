/*
 * Turns the device-matching state and the remaining time into triggers, at most one from each step
 * per frame. Update calls MenuStep before SpeechStep, so the voice judges the time that the
 * countdown has just been lowered to. ReadyingStep runs the countdown, feeds its listeners, and
 * leaves when the group plays, is lost, or every player has finished counting.
 */
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

public sealed partial class AdminContolledMenuState
{
    // Texts of the whole seconds a countdown shows, made once: the text goes to its listeners every frame.
    private static readonly string[] SecondTexts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The menu machine's step for the frame, with the device-matching state read for it.</summary>
    private void MenuStep(DeviceMatchingState dms)
    {
        switch (machine.State)
        {
            case AdminControlledMenuState.ACMS_Bootingup:
                machine.Fire(Trigger.Unassigned);
                break;
            // A group that already plays does not assign the headset; it stays here until
            // DMS_WaitingToStart is reported.
            case AdminControlledMenuState.ACMS_Unassigned:
                if (dms == DeviceMatchingState.DMS_WaitingToStart)
                {
                    machine.Fire(Trigger.Assigned);
                }

                break;
            case AdminControlledMenuState.ACMS_Assigned:
                if (dms == DeviceMatchingState.DMS_Playing)
                {
                    machine.Fire(Trigger.Ready);
                }
                else if (dms != DeviceMatchingState.DMS_WaitingToStart)
                {
                    machine.Fire(Trigger.Unassigned);
                }

                break;
            case AdminControlledMenuState.ACMS_LoadGameSpecificMenu:
                if (!Routines.IsRunning(loadSceneHandle))
                {
                    machine.Fire(Trigger.Ready);
                }

                break;
            case AdminControlledMenuState.ACMS_Readying:
                ReadyingStep(dms);
                break;
            case AdminControlledMenuState.ACMS_Starting:
                if (dms == DeviceMatchingState.DMS_Playing)
                {
                    machine.Fire(Trigger.Playing);
                }
                else if (dms != DeviceMatchingState.DMS_WaitingToStart)
                {
                    machine.Fire(Trigger.Unassigned);
                }

                break;
            case AdminControlledMenuState.ACMS_Playing:
                if (dms != DeviceMatchingState.DMS_Playing)
                {
                    machine.Fire(Trigger.Unassigned);
                }

                break;
        }
    }

    /// <summary>One frame of the countdown.</summary>
    private void ReadyingStep(DeviceMatchingState dms)
    {
        // The group already plays, so the rest of the countdown is dropped, along with its task
        // mark and get-ready cue.
        if (dms == DeviceMatchingState.DMS_Playing)
        {
            machine.Fire(Trigger.Go);
            return;
        }

        var manager = GameManager.HasInstance ? GameManager.Instance : null;
        if (!DoneCheckingAllPlayerSelectedWeapon && manager?.AllPlayerTaskComplete(WeaponSelectedTask) == true)
        {
            // Only ever shortens: 8.2 s left becomes 3, while 2.4 s stays. The flag below is set
            // in either case, so the players are asked until all have chosen and not again in this
            // countdown.
            if (gameStartCountDown > 3f)
            {
                gameStartCountDown = 3f;
            }

            DoneCheckingAllPlayerSelectedWeapon = true;
        }

        if (dms != DeviceMatchingState.DMS_WaitingToStart)
        {
            machine.Fire(Trigger.Unassigned);
            return;
        }

        if (gameStartCountDown > 0f)
        {
            gameStartCountDown -= Time.DeltaTime;
            // Holds in the frame that reaches zero; the clamp to 0 keeps later frames out of the
            // outer block, so the task is not marked again.
            if (gameStartCountDown <= 0f)
            {
                manager?.MarkTaskComplete_LocalPlayer(CountDownDoneTask);
                gameStartCountDown = 0f;
            }
        }

        countDownEvent.Invoke(CountDownText(gameStartCountDown));
        countDownSecEvent.Invoke(gameStartCountDown - MathF.Floor(gameStartCountDown));
        // Reaching zero here is not enough: the headset keeps sending "0" until the other players
        // have finished too, or until the matching state changes.
        if (gameStartCountDown <= 0f && manager?.AllPlayerTaskComplete(CountDownDoneTask) == true)
        {
            manager.PlayLocalizedAudio(GetReadyAudio);
            machine.Fire(Trigger.Go);
        }
    }

    /// <summary>The voice's step for the frame: the cue of each of the last three seconds once it is reached.</summary>
    private void SpeechStep()
    {
        // Moves one state per frame, so a countdown begun at 1.5 s passes through Three and Two on
        // successive frames and waits for 1 s to enter One. None has no case, which keeps the
        // voice still outside a countdown.
        switch (speech.State)
        {
            case SpeechState.SelectWeapon when gameStartCountDown <= 3f:
                speech.Fire(SpeechTrigger.three);
                break;
            case SpeechState.Three when gameStartCountDown <= 2f:
                speech.Fire(SpeechTrigger.Two);
                break;
            case SpeechState.Two when gameStartCountDown <= 1f:
                speech.Fire(SpeechTrigger.One);
                break;
        }
    }

    /// <summary>The remaining seconds rounded up as decimal text; a new whole second is logged once.</summary>
    private string CountDownText(float remaining)
    {
        var seconds = (int)MathF.Ceiling(remaining);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            // The unsigned comparison sends negative numbers and those from 100 up to ToString; 0
            // to 99 come from the table. With 2.4 s left, seconds is 3, and "3" is reused from
            // shownText until 2 s is reached.
            shownText = (uint)seconds < (uint)SecondTexts.Length ? SecondTexts[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Engine.Logging.Log.Info("Operator countdown " + shownText);
        }

        return shownText;
    }
}
