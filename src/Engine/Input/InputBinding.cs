namespace Engine.Input;

/// <summary>
/// One control bound to an <see cref="InputAction"/>: a key, a mouse button, a gamepad button, or one direction
/// of a gamepad axis (pressed past <see cref="Threshold"/>), optionally only with or without Alt held
/// (<see cref="Modifier"/>). Build them with the static helpers.
/// </summary>
public readonly record struct InputBinding(InputBindingKind Kind, int Code, int Gamepad = 0, bool Negative = false, float Threshold = 0.5f, InputModifier Modifier = InputModifier.Any)
{
    public static InputBinding For(Key key) => new(InputBindingKind.Key, (int)key);

    /// <summary>A key that counts only with Alt held (<see cref="InputModifier.Alt"/>) or only without it.</summary>
    public static InputBinding For(Key key, InputModifier modifier) => new(InputBindingKind.Key, (int)key, Modifier: modifier);

    public static InputBinding For(MouseButton button) => new(InputBindingKind.MouseButton, (int)button);

    public static InputBinding For(GamepadButton button, int gamepad = 0) => new(InputBindingKind.GamepadButton, (int)button, gamepad);

    /// <summary>A gamepad axis read in one direction: its positive half, or its negative half when asked.</summary>
    public static InputBinding For(GamepadAxis axis, bool negative = false, float threshold = 0.5f, int gamepad = 0) =>
        new(InputBindingKind.GamepadAxis, (int)axis, gamepad, negative, threshold);

    /// <summary>
    /// How far the control is pressed, 0 to 1 (buttons and keys give 0 or 1). A mouse press the interface took, and
    /// keys while a text field has the keyboard, read as not pressed.
    /// </summary>
    public float ReadValue(InputSnapshot snapshot) => !ModifierHolds(snapshot) ? 0f : Kind switch
    {
        InputBindingKind.Key => snapshot[(Key)Code] && !snapshot.KeyboardClaimed ? 1f : 0f,
        InputBindingKind.MouseButton => snapshot[(MouseButton)Code] && !snapshot.IsClaimed((MouseButton)Code) ? 1f : 0f,
        InputBindingKind.GamepadButton => snapshot.GetGamepadButton(Gamepad, (GamepadButton)Code) ? 1f : 0f,
        InputBindingKind.GamepadAxis => Math.Max(0f, snapshot.GetGamepadAxis(Gamepad, (GamepadAxis)Code) * (Negative ? -1f : 1f)),
        _ => 0f,
    };

    private bool ModifierHolds(InputSnapshot snapshot) => Modifier switch
    {
        InputModifier.Alt => snapshot[Key.LeftAlt] || snapshot[Key.RightAlt],
        InputModifier.NoAlt => !snapshot[Key.LeftAlt] && !snapshot[Key.RightAlt],
        _ => true,
    };

    /// <summary>Whether the control counts as pressed: keys and buttons when held, axes past the threshold.</summary>
    public bool IsPressed(InputSnapshot snapshot)
    {
        var value = ReadValue(snapshot);
        return Kind == InputBindingKind.GamepadAxis ? value >= Threshold && value > 0f : value > 0f;
    }
}
