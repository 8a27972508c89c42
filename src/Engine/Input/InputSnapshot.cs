using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The raw state of every device at one poll: which keys and buttons are held, where the mouse is, how far it and
/// its wheel moved since the previous poll, the gamepads' buttons and axes, and the characters typed since the
/// previous poll, and the fingers on a touch screen beside the mouse (<see cref="Fingers"/>; the mouse's left button
/// is finger 0 of the touch stand-in, so these carry other ids). An <see cref="IInputSource"/> fills one each frame; the input system then marks what the
/// interface took (<see cref="IsClaimed(MouseButton)"/>, <see cref="KeyboardClaimed"/>). Main thread.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Gamepads tracked: 0 to 3.</summary>
    public const int MaximumGamepads = 4;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    /// <summary>Characters kept per poll; more typed between two polls are dropped.</summary>
    public const int MaximumTypedCharacters = 32;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouseButtons = new bool[3];
    private readonly bool[] gamepadConnected = new bool[MaximumGamepads];
    private readonly bool[] gamepadButtons = new bool[MaximumGamepads * GamepadButtonCount];
    private readonly float[] gamepadAxes = new float[MaximumGamepads * GamepadAxisCount];
    private readonly char[] typed = new char[MaximumTypedCharacters];
    private readonly bool[] claimedMouseButtons = new bool[3];
    private readonly ScriptedFinger[] fingers = new ScriptedFinger[MaximumFingers];
    private int typedCount;
    private int fingerCount;

    /// <summary>Fingers kept per poll beside the mouse; more are refused.</summary>
    public const int MaximumFingers = 10;

    /// <summary>Mouse position in window pixels from the top-left corner (y grows downwards).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the previous poll, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the previous poll (positive away from the user).</summary>
    public Vector2 MouseWheel { get; set; }

    public bool this[Key key]
    {
        get => (uint)key < (uint)keys.Length && keys[(int)key];
        set
        {
            if (key != Key.None && (uint)key < (uint)keys.Length)
            {
                keys[(int)key] = value;
            }
        }
    }

    public bool this[MouseButton button]
    {
        get => (uint)button < 3u && mouseButtons[(int)button];
        set
        {
            if ((uint)button < 3u)
            {
                mouseButtons[(int)button] = value;
            }
        }
    }

    /// <summary>The characters typed since the previous poll, in order (text input, with the keyboard layout applied).</summary>
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    /// <summary>
    /// Whether the interface took the button's current press (a click on a button, a drag of a slider): named
    /// actions do not see it, while the raw state above still does.
    /// </summary>
    public bool IsClaimed(MouseButton button) => (uint)button < 3u && claimedMouseButtons[(int)button];

    /// <summary>Whether a text field has the keyboard: named actions do not see keys while it does.</summary>
    public bool KeyboardClaimed { get; internal set; }

    /// <summary>Adds a typed character; control characters are left out and characters past the limit dropped.</summary>
    public void AddTypedCharacter(char character)
    {
        if (!char.IsControl(character) && typedCount < typed.Length)
        {
            typed[typedCount++] = character;
        }
    }

    /// <summary>Forgets the typed characters (a source does so before adding this poll's).</summary>
    public void ClearTypedText() => typedCount = 0;

    internal void SetClaimed(MouseButton button, bool claimed)
    {
        if ((uint)button < 3u)
        {
            claimedMouseButtons[(int)button] = claimed;
        }
    }

    public bool IsGamepadConnected(int pad) => (uint)pad < MaximumGamepads && gamepadConnected[pad];

    public void SetGamepadConnected(int pad, bool connected)
    {
        if ((uint)pad < MaximumGamepads)
        {
            gamepadConnected[pad] = connected;
        }
    }

    public bool GetGamepadButton(int pad, GamepadButton button) =>
        TryIndex(pad, (int)button, GamepadButtonCount, out var i) && gamepadButtons[i];

    public void SetGamepadButton(int pad, GamepadButton button, bool down)
    {
        if (TryIndex(pad, (int)button, GamepadButtonCount, out var i))
        {
            gamepadButtons[i] = down;
        }
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis) =>
        TryIndex(pad, (int)axis, GamepadAxisCount, out var i) ? gamepadAxes[i] : 0f;

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        if (TryIndex(pad, (int)axis, GamepadAxisCount, out var i))
        {
            gamepadAxes[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    /// <summary>The fingers on the screen beside the mouse, in the order they came down.</summary>
    public ReadOnlySpan<ScriptedFinger> Fingers => fingers.AsSpan(0, fingerCount);

    /// <summary>
    /// Puts a finger at a position (a new one comes down, a known one moves). Id 0 is the mouse's left button and is
    /// refused, as are more than <see cref="MaximumFingers"/> fingers; false then.
    /// </summary>
    public bool SetFinger(int id, Vector2 position)
    {
        if (id == 0)
        {
            return false;
        }

        var i = IndexOfFinger(id);
        if (i < 0)
        {
            if (fingerCount == MaximumFingers)
            {
                return false;
            }

            i = fingerCount++;
        }

        fingers[i] = new ScriptedFinger(id, position, false);
        return true;
    }

    /// <summary>Marks a finger on the screen as cancelled by the platform: it is reported cancelled at the next poll, then gone.</summary>
    public void CancelFinger(int id)
    {
        var i = IndexOfFinger(id);
        if (i >= 0)
        {
            fingers[i] = fingers[i] with { Canceled = true };
        }
    }

    /// <summary>Lifts a finger; unknown ids are ignored.</summary>
    public void LiftFinger(int id)
    {
        var i = IndexOfFinger(id);
        if (i < 0)
        {
            return;
        }

        fingerCount--;
        Array.Copy(fingers, i + 1, fingers, i, fingerCount - i);
    }

    /// <summary>Copies every value from another snapshot.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        other.keys.CopyTo(keys, 0);
        other.mouseButtons.CopyTo(mouseButtons, 0);
        other.gamepadConnected.CopyTo(gamepadConnected, 0);
        other.gamepadButtons.CopyTo(gamepadButtons, 0);
        other.gamepadAxes.CopyTo(gamepadAxes, 0);
        other.typed.CopyTo(typed, 0);
        other.claimedMouseButtons.CopyTo(claimedMouseButtons, 0);
        other.fingers.CopyTo(fingers, 0);
        typedCount = other.typedCount;
        fingerCount = other.fingerCount;
        KeyboardClaimed = other.KeyboardClaimed;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
    }

    /// <summary>Releases everything and zeroes the movements.</summary>
    public void Reset()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(gamepadConnected);
        Array.Clear(gamepadButtons);
        Array.Clear(gamepadAxes);
        Array.Clear(claimedMouseButtons);
        typedCount = 0;
        fingerCount = 0;
        KeyboardClaimed = false;
        MousePosition = default;
        MouseDelta = default;
        MouseWheel = default;
    }

    private int IndexOfFinger(int id)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool TryIndex(int pad, int item, int count, out int index)
    {
        index = (pad * count) + item;
        return (uint)pad < MaximumGamepads && (uint)item < (uint)count;
    }
}
