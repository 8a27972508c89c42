using Engine.Assets;
using Engine.Input;

namespace Quillfrost.Gameplay;

/// <summary>
/// The desktop's controller source: the input layer of one hand of the headset stand-in (<see cref="Input.Rig"/>),
/// its device fields filled from that hand each frame before the edge detectors run. It is the desktop-tethered
/// runtime with the thumbstick layout; the trigger, grip, menu (B/Y) and primary (A/X) buttons are the hand's
/// actions, the stick's four directions its stick keys (the pad regions top, left, right and bottom of the
/// thumbstick layout), the stick is touched while a direction is held and pressed with the stick's press (centre).
/// Main thread.
/// </summary>
[ContentType]
public sealed class DesktopControllerInput : VRInputRemote
{
    /// <summary>Which hand of the stand-in this controller reads.</summary>
    public bool leftHand;

    protected override void Update()
    {
        Fill(Input.Rig.Hand(leftHand));
        Detect();
    }

    private void Fill(XrHand hand)
    {
        _isDesktopRuntime = true;
        _hmdType = HMDType.THUMBSTICK;
        _leftHand = hand.IsLeft;
        _triggerPressed = hand.Trigger.IsPressed;
        _triggerPressure = hand.TriggerPressure;
        _gripPressed = hand.Grip.IsPressed;
        _menuPressed = hand.Menu.IsPressed;
        _axPressed = hand.Primary.IsPressed;
        _padTopPressed = hand.StickUp.IsPressed;
        _padLeftPressed = hand.StickLeft.IsPressed;
        _padRightPressed = hand.StickRight.IsPressed;
        _padBottomPressed = hand.StickDown.IsPressed;
        _padPressed = hand.PadPress.IsPressed;
        _padCentrePressed = _padPressed;
        _padTouched = hand.StickTouched || _padPressed;
        _padPosition = hand.StickPosition;
    }
}
