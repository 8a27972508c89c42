using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// The loop's input backend: once per frame (the loop's input step) it keeps the previous state, reads the
/// devices from its <see cref="IInputSource"/>, marks what the interface takes (a left press over a control, the
/// keyboard while a text field has it: see <see cref="IsMouseButtonClaimed"/>), then updates the named actions,
/// which do not see what the interface took, and the two stand-in profiles, the headset rig (<see cref="Rig"/>)
/// and touch (<see cref="Touch"/>). Everything a frame reads comes from that one poll. Game code reads it through <see cref="Input"/>. Main thread.
/// </summary>
public sealed class InputSystem : IInputBackend
{
    private readonly Dictionary<string, InputAction> actionsByName = new(StringComparer.Ordinal);
    private readonly List<InputAction> actions = [];
    private readonly Dictionary<string, InputAxis> axesByName = new(StringComparer.Ordinal);
    private readonly List<InputAxis> axes = [];
    private readonly Dictionary<string, Vector2> controls = new(StringComparer.Ordinal);
    private bool cursorCaptured;
    private bool discardMouseDelta;
    private bool leftClaimed;
    private bool leftTakenForCapture;

    public InputSystem(IInputSource? source = null)
    {
        Source = source ?? NullInputSource.Instance;
        Rig = new XrRigProfile(this);
        Touch = new TouchProfile();
    }

    /// <summary>Where the devices' state comes from; main thread, between frames.</summary>
    public IInputSource Source { get; set; }

    /// <summary>The devices at this frame's poll.</summary>
    public InputSnapshot Current { get; } = new();

    /// <summary>The devices at the previous frame's poll.</summary>
    public InputSnapshot Previous { get; } = new();

    /// <summary>The headset-and-two-controllers stand-in: mouse look for the head, keys and buttons for the hands.</summary>
    public XrRigProfile Rig { get; }

    /// <summary>The touch stand-in: the left mouse button as finger 0, and the fingers a source reports beside it.</summary>
    public TouchProfile Touch { get; }

    /// <summary>The headset device stand-in: which device is loaded, headset rendering, camera tracking.</summary>
    public XrDeviceSettings XrDevice { get; } = new();

    /// <summary>
    /// Whether the pointer is captured: hidden and held in the window, so that mouse movement turns the view without
    /// the pointer ever reaching the window's edge. The first poll after capturing reports no movement, since the
    /// pointer's jump into its hold is none of the player's. Main thread, any lifecycle step.
    /// </summary>
    public bool CursorCaptured
    {
        get => cursorCaptured;
        set
        {
            if (value == cursorCaptured)
            {
                return;
            }

            cursorCaptured = value;
            discardMouseDelta |= value;
            Source.SetCursorCaptured(value);
        }
    }

    /// <summary>
    /// Whether a text field has the keyboard: while it does, named actions do not see keys (typing a name does not
    /// move a hand). Set by the interface; read at the next poll.
    /// </summary>
    internal bool KeyboardClaimed { get; set; }

    /// <summary>
    /// While set, a left press with the pointer free that the interface does not take is the press that captures
    /// the pointer again, not a trigger pull: the named actions do not see it, as a press the interface takes
    /// (<see cref="PressCapturesPointer"/> tells the two apart). A first-person view sets it while it is active
    /// (<see cref="MouseLookCapture"/>); read at the next poll. Main thread.
    /// </summary>
    public bool ClickCapturesPointer { get; set; }

    /// <summary>Whether the current left press, from its poll to its release, was taken to capture the pointer.</summary>
    public bool PressCapturesPointer => leftTakenForCapture;

    /// <summary>
    /// Asked at each left press while the pointer is captured whether a control standing in the world, where the
    /// view's centre points, takes it (and presses it there): a press it takes is not a trigger pull, as a press on
    /// the interface. A first-person view sets it; main thread, called in the input step.
    /// </summary>
    public Func<bool>? CapturedPressClaimer { get; set; }

    /// <summary>Asked at each left press whether the interface takes it; the interface's pointer sets it.</summary>
    internal IPointerClaimer? PointerClaimer { get; set; }

    /// <summary>The characters typed since the previous frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => Current.TypedText;

    /// <summary>The defined actions in the order of definition.</summary>
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Polls the devices; called by the loop in its input step. Main thread.</summary>
    public void Poll()
    {
        Previous.CopyFrom(Current);
        try
        {
            Source.Read(Current);
        }
        catch (Exception e)
        {
            // A failing device leaves this frame with nothing pressed rather than stale input.
            Log.Exception(e, "Input source");
            Current.Reset();
        }

        if (discardMouseDelta)
        {
            discardMouseDelta = false;
            Current.MouseDelta = Vector2.Zero;
        }

        ClaimForInterface();

        for (var i = 0; i < actions.Count; i++)
        {
            actions[i].Update(Current, controls);
        }

        var delta = EngineLoop.CurrentOrNull is { } loop ? (float)loop.Clock.UnscaledDeltaTime : 0f;
        for (var i = 0; i < axes.Count; i++)
        {
            axes[i].Update(Current, delta);
        }

        Rig.Update(Current, delta);
        Touch.Update(Current, Previous, EngineLoop.CurrentOrNull is { } clock ? (float)clock.Clock.RealTime : 0f);
        XrDevice.Update();
    }

    /// <summary>
    /// Whether the interface took the button's current press (a click on an interactable widget): the named
    /// actions, such as the rig's right trigger on the left mouse button, do not see it from its press to its
    /// release. <see cref="GetMouseButton"/> and the others still report the raw button. Main thread.
    /// </summary>
    public bool IsMouseButtonClaimed(MouseButton button) => Current.IsClaimed(button);

    /// <summary>
    /// Defines an action with its bindings, or replaces the bindings of the action of that name (holders of the
    /// action keep a valid reference). Main thread.
    /// </summary>
    public InputAction DefineAction(string name, params ReadOnlySpan<InputBinding> bindings)
    {
        var action = ActionNamed(name);
        action.SetBindings(bindings);
        return action;
    }

    /// <summary>
    /// Defines a 2-vector action with its bindings, or replaces every binding of the action of that name (holders of
    /// the action keep a valid reference). Main thread.
    /// </summary>
    public InputAction DefineVectorAction(string name, params ReadOnlySpan<VectorBinding> bindings)
    {
        var action = ActionNamed(name);
        action.SetVectorBindings(bindings);
        return action;
    }

    // The action of that name, made and listed the first time it is asked for.
    private InputAction ActionNamed(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!actionsByName.TryGetValue(name, out var action))
        {
            action = new InputAction(name);
            actionsByName.Add(name, action);
            actions.Add(action);
        }

        return action;
    }

    /// <summary>The action of that name, or none; main thread.</summary>
    public InputAction? FindAction(string name) => actionsByName.GetValueOrDefault(name);

    /// <summary>
    /// Writes the value of a named control, as an on-screen control does; the actions bound to it
    /// (<see cref="VectorBinding.ForControl"/>) read it from the next poll on. Main thread, any lifecycle step.
    /// </summary>
    public void WriteControl(string path, Vector2 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        controls[path] = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>The last value written to a named control; zero for one never written.</summary>
    public Vector2 ReadControl(string path) => path is not null && controls.TryGetValue(path, out var value) ? value : Vector2.Zero;

    /// <summary>The defined axes in the order of definition.</summary>
    public IReadOnlyList<InputAxis> Axes => axes;

    /// <summary>
    /// Defines an axis with its bindings, or replaces the bindings of the axis of that name (holders of the axis keep
    /// a valid reference). Its value is read from the next poll on. Main thread.
    /// </summary>
    public InputAxis DefineAxis(string name, params ReadOnlySpan<AxisBinding> bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!axesByName.TryGetValue(name, out var axis))
        {
            axis = new InputAxis(name);
            axesByName.Add(name, axis);
            axes.Add(axis);
        }

        axis.SetBindings(bindings);
        return axis;
    }

    /// <summary>The axis of that name, or none; main thread.</summary>
    public InputAxis? FindAxis(string name) => axesByName.GetValueOrDefault(name);

    /// <summary>
    /// Marks what the interface takes before the actions read the devices: a left press over an interactable
    /// widget stays the interface's until the button is let go, and the keyboard is its while a text field has it.
    /// </summary>
    private void ClaimForInterface()
    {
        var down = Current[MouseButton.Left];
        if (down && !Previous[MouseButton.Left])
        {
            leftClaimed = PointerClaimer?.ClaimPress(Current.MousePosition) ?? false;
            if (!leftClaimed && cursorCaptured && CapturedPressClaimer is { } claimer)
            {
                leftClaimed = AskClaimer(claimer);
            }

            leftTakenForCapture = !leftClaimed && ClickCapturesPointer && !cursorCaptured;
        }
        else if (!down)
        {
            leftClaimed = false;
            leftTakenForCapture = false;
        }

        Current.SetClaimed(MouseButton.Left, leftClaimed || leftTakenForCapture);
        Current.KeyboardClaimed = KeyboardClaimed;
    }

    private static bool AskClaimer(Func<bool> claimer)
    {
        try
        {
            return claimer();
        }
        catch (Exception e)
        {
            // A failing world control leaves the press to the trigger rather than losing the frame's input.
            Log.Exception(e, "Captured press claimer");
            return false;
        }
    }

    public bool GetKey(Key key) => Current[key];

    public bool GetKeyDown(Key key) => Current[key] && !Previous[key];

    public bool GetKeyUp(Key key) => !Current[key] && Previous[key];

    public bool GetMouseButton(MouseButton button) => Current[button];

    public bool GetMouseButtonDown(MouseButton button) => Current[button] && !Previous[button];

    public bool GetMouseButtonUp(MouseButton button) => !Current[button] && Previous[button];

    public Vector2 MousePosition => Current.MousePosition;

    public Vector2 MouseDelta => Current.MouseDelta;

    public Vector2 MouseWheel => Current.MouseWheel;

    public bool IsGamepadConnected(int pad) => Current.IsGamepadConnected(pad);

    public bool GetGamepadButton(int pad, GamepadButton button) => Current.GetGamepadButton(pad, button);

    public bool GetGamepadButtonDown(int pad, GamepadButton button) =>
        Current.GetGamepadButton(pad, button) && !Previous.GetGamepadButton(pad, button);

    public bool GetGamepadButtonUp(int pad, GamepadButton button) =>
        !Current.GetGamepadButton(pad, button) && Previous.GetGamepadButton(pad, button);

    public float GetGamepadAxis(int pad, GamepadAxis axis) => Current.GetGamepadAxis(pad, axis);
}
