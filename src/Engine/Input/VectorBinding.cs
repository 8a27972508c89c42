using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One control that gives an <see cref="InputAction"/> a 2-vector value, up being +y: four keys (each held key adds
/// its unit direction, a diagonal is shortened to length 1), a named control written by an on-screen control, or a
/// gamepad stick (its y turned to point up). Build them with the static helpers.
/// </summary>
public readonly record struct VectorBinding(VectorBindingKind Kind, Key Up, Key Down, Key Left, Key Right, string? Control, int Gamepad)
{
    /// <summary>Four keys: <paramref name="up"/> gives (0, 1), <paramref name="right"/> (1, 0), and so on.</summary>
    public static VectorBinding Keys(Key up, Key down, Key left, Key right) => new(VectorBindingKind.Keys, up, down, left, right, null, 0);

    /// <summary>The control an on-screen control writes under <paramref name="path"/>.</summary>
    public static VectorBinding ForControl(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VectorBinding(VectorBindingKind.Control, Key.None, Key.None, Key.None, Key.None, path, 0);
    }

    /// <summary>A gamepad's left stick.</summary>
    public static VectorBinding LeftStick(int gamepad = 0) => new(VectorBindingKind.LeftStick, Key.None, Key.None, Key.None, Key.None, null, gamepad);

    /// <summary>A gamepad's right stick.</summary>
    public static VectorBinding RightStick(int gamepad = 0) => new(VectorBindingKind.RightStick, Key.None, Key.None, Key.None, Key.None, null, gamepad);

    /// <summary>The binding's value at a poll, given the devices and the on-screen controls' values.</summary>
    public Vector2 ReadValue(InputSnapshot snapshot, IReadOnlyDictionary<string, Vector2> controls)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(controls);
        switch (Kind)
        {
            case VectorBindingKind.Keys:
                var keys = new Vector2((snapshot[Right] ? 1f : 0f) - (snapshot[Left] ? 1f : 0f), (snapshot[Up] ? 1f : 0f) - (snapshot[Down] ? 1f : 0f));
                return keys.LengthSquared() > 1f ? Vector2.Normalize(keys) : keys;
            case VectorBindingKind.Control:
                return Control is not null && controls.TryGetValue(Control, out var written) ? written : Vector2.Zero;
            case VectorBindingKind.LeftStick:
                return new Vector2(snapshot.GetGamepadAxis(Gamepad, GamepadAxis.LeftX), -snapshot.GetGamepadAxis(Gamepad, GamepadAxis.LeftY));
            case VectorBindingKind.RightStick:
                return new Vector2(snapshot.GetGamepadAxis(Gamepad, GamepadAxis.RightX), -snapshot.GetGamepadAxis(Gamepad, GamepadAxis.RightY));
            default:
                return Vector2.Zero;
        }
    }
}
