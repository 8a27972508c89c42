namespace Engine.Input;

/// <summary>What a <see cref="VectorBinding"/> reads.</summary>
public enum VectorBindingKind
{
    /// <summary>Four keys: up, down, left and right.</summary>
    Keys = 0,

    /// <summary>A named control that an on-screen control writes (<see cref="OnScreenControl"/>).</summary>
    Control = 1,

    /// <summary>A gamepad's left stick.</summary>
    LeftStick = 2,

    /// <summary>A gamepad's right stick.</summary>
    RightStick = 3,
}
