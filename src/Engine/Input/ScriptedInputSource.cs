using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input from a script, for headless tests: press and release keys and buttons, move the mouse and the wheel,
/// work gamepads, put further fingers on the touch screen (the mouse's left button is finger 0), now or at a given poll. What is pressed stays pressed until released; movements add up until
/// the next poll reads them. A tap is pressed at the next poll and released at the one after. Main thread.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly InputSnapshot state = new();
    private readonly List<(int Poll, Action<ScriptedInputSource> Step)> scheduled = [];
    private readonly List<Key> tappedKeys = [];
    private readonly List<MouseButton> tappedButtons = [];
    private readonly List<Key> releaseKeys = [];
    private readonly List<MouseButton> releaseButtons = [];
    private readonly List<int> canceledFingers = [];
    private readonly List<int> liftFingers = [];
    private readonly System.Text.StringBuilder typing = new();

    /// <summary>Whether the pointer is captured, as the input system last asked.</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Polls answered so far; the next poll is number <see cref="Polls"/> + 1.</summary>
    public int Polls { get; private set; }

    /// <summary>Runs a step just before the given poll (1 is the first) reads the state.</summary>
    public ScriptedInputSource At(int poll, Action<ScriptedInputSource> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        scheduled.Add((poll, step));
        return this;
    }

    public ScriptedInputSource Press(Key key)
    {
        state[key] = true;
        return this;
    }

    public ScriptedInputSource Release(Key key)
    {
        state[key] = false;
        return this;
    }

    /// <summary>Pressed at the next poll and released at the one after.</summary>
    public ScriptedInputSource Tap(Key key)
    {
        state[key] = true;
        tappedKeys.Add(key);
        return this;
    }

    public ScriptedInputSource Press(MouseButton button)
    {
        state[button] = true;
        return this;
    }

    public ScriptedInputSource Release(MouseButton button)
    {
        state[button] = false;
        return this;
    }

    /// <summary>Pressed at the next poll and released at the one after.</summary>
    public ScriptedInputSource Tap(MouseButton button)
    {
        state[button] = true;
        tappedButtons.Add(button);
        return this;
    }

    /// <summary>
    /// Types text: the next poll reports its characters as typed (as a keyboard's text input does; keys such as
    /// Backspace and Enter are pressed with <see cref="Tap(Key)"/>). Text beyond one poll's room waits for the
    /// polls after.
    /// </summary>
    public ScriptedInputSource Type(string text)
    {
        typing.Append(text);
        return this;
    }

    /// <summary>Moves the mouse by the offset in pixels (the next poll's delta grows by it).</summary>
    public ScriptedInputSource MoveMouse(Vector2 offset)
    {
        state.MousePosition += offset;
        state.MouseDelta += offset;
        return this;
    }

    /// <summary>Puts the mouse at a position in pixels (the next poll's delta grows by the jump).</summary>
    public ScriptedInputSource SetMousePosition(Vector2 position) => MoveMouse(position - state.MousePosition);

    public ScriptedInputSource Scroll(Vector2 amount)
    {
        state.MouseWheel += amount;
        return this;
    }

    public ScriptedInputSource ConnectGamepad(int pad, bool connected = true)
    {
        state.SetGamepadConnected(pad, connected);
        return this;
    }

    public ScriptedInputSource SetGamepadButton(GamepadButton button, bool down, int pad = 0)
    {
        state.SetGamepadConnected(pad, true);
        state.SetGamepadButton(pad, button, down);
        return this;
    }

    public ScriptedInputSource SetGamepadAxis(GamepadAxis axis, float value, int pad = 0)
    {
        state.SetGamepadConnected(pad, true);
        state.SetGamepadAxis(pad, axis, value);
        return this;
    }

    /// <summary>Puts a finger (id 1 and up; 0 is the mouse's left button) down at a position, or moves it there.</summary>
    public ScriptedInputSource Touch(int id, Vector2 position)
    {
        if (!state.SetFinger(id, position))
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Finger 0 is the mouse's left button, and at most ten more fit.");
        }

        return this;
    }

    /// <summary>Lifts a finger: it ends at the next poll.</summary>
    public ScriptedInputSource Lift(int id)
    {
        state.LiftFinger(id);
        return this;
    }

    /// <summary>Has the platform cancel a finger: it is reported cancelled at the next poll, and gone at the one after.</summary>
    public ScriptedInputSource CancelTouch(int id)
    {
        state.CancelFinger(id);
        canceledFingers.Add(id);
        return this;
    }

    /// <summary>Releases everything at the next poll.</summary>
    public ScriptedInputSource ReleaseAll()
    {
        var position = state.MousePosition;
        state.Reset();
        state.MousePosition = position;
        return this;
    }

    public void SetCursorCaptured(bool captured) => CursorCaptured = captured;

    public void Read(InputSnapshot snapshot)
    {
        Polls++;
        foreach (var key in releaseKeys)
        {
            state[key] = false;
        }

        foreach (var button in releaseButtons)
        {
            state[button] = false;
        }

        foreach (var id in liftFingers)
        {
            state.LiftFinger(id);
        }

        releaseKeys.Clear();
        releaseButtons.Clear();
        liftFingers.Clear();
        // Steps may schedule further steps; those wait for their own poll.
        for (var i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].Poll == Polls)
            {
                var step = scheduled[i].Step;
                scheduled.RemoveAt(i--);
                step(this);
            }
        }
        snapshot.CopyFrom(state);
        var typed = Math.Min(typing.Length, InputSnapshot.MaximumTypedCharacters);
        for (var i = 0; i < typed; i++)
        {
            snapshot.AddTypedCharacter(typing[i]);
        }

        typing.Remove(0, typed);

        // Movements are per poll; taps let go at the next one.
        state.MouseDelta = Vector2.Zero;
        state.MouseWheel = Vector2.Zero;
        releaseKeys.AddRange(tappedKeys);
        releaseButtons.AddRange(tappedButtons);
        tappedKeys.Clear();
        tappedButtons.Clear();
        liftFingers.AddRange(canceledFingers);
        canceledFingers.Clear();
    }
}
