namespace Engine.Input;

/// <summary>Gamepad buttons, named by position (the bottom face button is A on one maker's pads, a cross on another's).</summary>
public enum GamepadButton
{
    FaceDown = 0,
    FaceRight,
    FaceLeft,
    FaceUp,
    DpadUp,
    DpadRight,
    DpadDown,
    DpadLeft,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    LeftStick,
    RightStick,
    Select,
    Start,
    Home,
}
