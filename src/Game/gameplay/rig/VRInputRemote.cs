using System.Numerics;
using Engine.Assets;

namespace Quillfrost.Gameplay;

/// <summary>
/// The input layer over a device state held in fields: every device query answers a field of its own, which keep
/// their authored values unless a device source fills them (<see cref="DesktopControllerInput"/> does, each frame).
/// Main thread.
/// </summary>
[ContentType]
public class VRInputRemote : VRInput
{
    public bool _isDesktopRuntime;
    public HMDType _hmdType;
    public bool _leftHand;
    public bool _triggerPressed;
    public float _triggerPressure;
    public bool _padTopPressed;
    public bool _padLeftPressed;
    public bool _padRightPressed;
    public bool _padBottomPressed;
    public bool _padCentrePressed;
    public bool _padTouched;
    public bool _padPressed;
    public Vector2 _padPosition;
    public bool _gripPressed;
    public bool _menuPressed;
    public bool _axPressed;

    public override bool isDesktopRuntime => _isDesktopRuntime;

    public override HMDType hmdType => _hmdType;

    public override bool LeftHand => _leftHand;

    public override bool TriggerPressed => _triggerPressed;

    public override float TriggerPressure => _triggerPressure;

    public override bool PadTopPressed => _padTopPressed;

    public override bool PadLeftPressed => _padLeftPressed;

    public override bool PadRightPressed => _padRightPressed;

    public override bool PadBottomPressed => _padBottomPressed;

    public override bool PadCentrePressed => _padCentrePressed;

    public override bool PadTouched => _padTouched;

    public override bool PadPressed => _padPressed;

    public override Vector2 PadPosition => _padPosition;

    public override bool GripPressed => _gripPressed;

    public override bool MenuPressed => _menuPressed;

    public override bool AXPressed => _axPressed;
}
