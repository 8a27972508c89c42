using System.Numerics;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// The input of the current engine loop as game code reads it: keys, mouse and gamepads as polled at the start of
/// this frame (before the update callbacks), named actions, and the headset-rig and touch stand-ins. Down and up
/// mean "since the previous frame". A loop whose input backend is not an <see cref="InputSystem"/> answers from
/// an idle one (nothing pressed). Main thread, update and late-update steps (values hold for the whole frame).
/// </summary>
public static class Input
{
    /// <summary>The loop's input system.</summary>
    public static InputSystem System => EngineLoop.Current.InputSystem;

    public static bool GetKey(Key key) => System.GetKey(key);

    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    public static bool GetMouseButton(MouseButton button) => System.GetMouseButton(button);

    public static bool GetMouseButtonDown(MouseButton button) => System.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(MouseButton button) => System.GetMouseButtonUp(button);

    /// <summary>Whether the interface took the button's current press; see <see cref="InputSystem.IsMouseButtonClaimed"/>.</summary>
    public static bool IsMouseButtonClaimed(MouseButton button) => System.IsMouseButtonClaimed(button);

    /// <summary>The headset device stand-in (see <see cref="XrDeviceSettings"/>).</summary>
    public static XrDeviceSettings XrDevice => System.XrDevice;

    /// <summary>The characters typed since the previous frame, in order (what a text field adds).</summary>
    public static ReadOnlySpan<char> TypedText => System.TypedText;

    /// <summary>Mouse position in window pixels from the top-left corner (y grows downwards).</summary>
    public static Vector2 MousePosition => System.MousePosition;

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta => System.MouseDelta;

    /// <summary>Wheel movement since the previous frame.</summary>
    public static Vector2 MouseScrollDelta => System.MouseWheel;

    public static bool IsGamepadConnected(int pad = 0) => System.IsGamepadConnected(pad);

    public static bool GetGamepadButton(GamepadButton button, int pad = 0) => System.GetGamepadButton(pad, button);

    public static bool GetGamepadButtonDown(GamepadButton button, int pad = 0) => System.GetGamepadButtonDown(pad, button);

    public static bool GetGamepadButtonUp(GamepadButton button, int pad = 0) => System.GetGamepadButtonUp(pad, button);

    public static float GetGamepadAxis(GamepadAxis axis, int pad = 0) => System.GetGamepadAxis(pad, axis);

    /// <summary>Defines (or rebinds) a named action; see <see cref="InputSystem.DefineAction"/>.</summary>
    public static InputAction DefineAction(string name, params ReadOnlySpan<InputBinding> bindings) => System.DefineAction(name, bindings);

    /// <summary>Defines (or rebinds) a named 2-vector action; see <see cref="InputSystem.DefineVectorAction"/>.</summary>
    public static InputAction DefineVectorAction(string name, params ReadOnlySpan<VectorBinding> bindings) => System.DefineVectorAction(name, bindings);

    /// <summary>The named action, or none.</summary>
    public static InputAction? FindAction(string name) => System.FindAction(name);

    /// <summary>Whether the named action is held; false for an unknown name.</summary>
    public static bool GetButton(string action) => System.FindAction(action)?.IsPressed ?? false;

    /// <summary>Whether the named action went down this frame; false for an unknown name.</summary>
    public static bool GetButtonDown(string action) => System.FindAction(action)?.WasPressedThisFrame ?? false;

    /// <summary>Whether the named action went up this frame; false for an unknown name.</summary>
    public static bool GetButtonUp(string action) => System.FindAction(action)?.WasReleasedThisFrame ?? false;

    /// <summary>Defines (or rebinds) a named axis; see <see cref="InputSystem.DefineAxis"/>.</summary>
    public static InputAxis DefineAxis(string name, params ReadOnlySpan<AxisBinding> bindings) => System.DefineAxis(name, bindings);

    /// <summary>The named axis, or none.</summary>
    public static InputAxis? FindAxis(string name) => System.FindAxis(name);

    /// <summary>The value of the named axis this frame; 0 for an unknown name.</summary>
    public static float GetAxis(string axis) => System.FindAxis(axis)?.Value ?? 0f;

    /// <summary>Whether the pointer is captured for mouse look; see <see cref="InputSystem.CursorCaptured"/>.</summary>
    public static bool CursorCaptured
    {
        get => System.CursorCaptured;
        set => System.CursorCaptured = value;
    }

    /// <summary>The headset-and-two-controllers stand-in.</summary>
    public static XrRigProfile Rig => System.Rig;

    /// <summary>The touch stand-in: the active touches (the mouse's left button is finger 0).</summary>
    public static TouchProfile Touch => System.Touch;

    /// <summary>Touches this frame (an ending one counted in its last frame).</summary>
    public static int TouchCount => System.Touch.TouchCount;

    /// <summary>The touch at the index; see <see cref="TouchProfile.GetTouch"/>.</summary>
    public static Touch GetTouch(int index) => System.Touch.GetTouch(index);
}
