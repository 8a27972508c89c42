namespace Engine.Input;

/// <summary>Gamepad axes: sticks from −1 to 1 (y grows downwards, as the devices report it), triggers from 0 to 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
