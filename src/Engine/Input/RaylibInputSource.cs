using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Engine.Input;

/// <summary>
/// The window's keyboard, mouse and gamepads through Raylib, which gathers device events when the previous frame
/// is shown. Use it only while the Raylib window is open. Main thread.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    // Declared before the key map, which is built from it.
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private static readonly RlButton[] ButtonMap =
    [
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftFaceUp, RlButton.LeftFaceRight, RlButton.LeftFaceDown, RlButton.LeftFaceLeft,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.LeftTrigger2, RlButton.RightTrigger2,
        RlButton.LeftThumb, RlButton.RightThumb, RlButton.MiddleLeft, RlButton.MiddleRight, RlButton.Middle,
    ];

    /// <summary>Hides the pointer and holds it in the window, or shows and frees it.</summary>
    public void SetCursorCaptured(bool captured)
    {
        if (captured)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    public void Read(InputSnapshot snapshot)
    {
        for (var key = 1; key < KeyMap.Length; key++)
        {
            snapshot[(Key)key] = KeyMap[key] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[key]);
        }

        ReadTypedText(snapshot);
        snapshot.MousePosition = Raylib.GetMousePosition();
        snapshot.MouseDelta = Raylib.GetMouseDelta();
        snapshot.MouseWheel = Raylib.GetMouseWheelMoveV();
        snapshot[MouseButton.Left] = Raylib.IsMouseButtonDown(RlMouse.Left);
        snapshot[MouseButton.Right] = Raylib.IsMouseButtonDown(RlMouse.Right);
        snapshot[MouseButton.Middle] = Raylib.IsMouseButtonDown(RlMouse.Middle);

        for (var pad = 0; pad < InputSnapshot.MaximumGamepads; pad++)
        {
            var connected = Raylib.IsGamepadAvailable(pad);
            snapshot.SetGamepadConnected(pad, connected);
            for (var b = 0; b < ButtonMap.Length; b++)
            {
                snapshot.SetGamepadButton(pad, (GamepadButton)b, connected && Raylib.IsGamepadButtonDown(pad, ButtonMap[b]));
            }

            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftX, connected ? Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX) : 0f);
            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftY, connected ? Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY) : 0f);
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightX, connected ? Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX) : 0f);
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightY, connected ? Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY) : 0f);

            // Triggers rest at −1 and reach 1 when pulled; we report 0 to 1.
            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftTrigger, connected ? (Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f : 0f);
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightTrigger, connected ? (Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f : 0f);
        }
    }

    /// <summary>
    /// Takes the characters the window received since the last frame; Raylib keeps them as code points in a queue
    /// it empties at each new frame, so all are read now. Code points past 16 bits become surrogate pairs.
    /// </summary>
    private static void ReadTypedText(InputSnapshot snapshot)
    {
        snapshot.ClearTypedText();
        Span<char> pair = stackalloc char[2];
        for (var codePoint = Raylib.GetCharPressed(); codePoint > 0; codePoint = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.TryCreate(codePoint, out var rune))
            {
                continue;
            }

            var length = rune.EncodeToUtf16(pair);
            for (var i = 0; i < length; i++)
            {
                snapshot.AddTypedCharacter(pair[i]);
            }
        }
    }

    /// <summary>Raylib's key for each of ours, by name; digits and the keypad are named apart.</summary>
    internal static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var key in keys)
        {
            if (key == Key.None)
            {
                continue;
            }

            var name = key.ToString();
            if (name.StartsWith("Alpha", StringComparison.Ordinal))
            {
                name = DigitNames[name[^1] - '0'];
            }
            else if (name.StartsWith("Keypad", StringComparison.Ordinal))
            {
                var rest = name["Keypad".Length..];
                name = "Kp" + rest;
            }

            map[(int)key] = Enum.TryParse<KeyboardKey>(name, out var raylibKey) ? raylibKey : KeyboardKey.Null;
        }

        return map;
    }
}
