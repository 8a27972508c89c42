using System.Numerics;
using Engine.Logging;

namespace Engine.Input;

/// <summary>
/// A named action ("Fire", "LeftHandGrip", "CartSteering") bound to any number of controls: buttons, keys and gamepad
/// axes (<see cref="InputBinding"/>, giving <see cref="Value"/>, the largest of theirs) and 2-vector controls
/// (<see cref="VectorBinding"/>: four keys, an on-screen control, a stick, giving <see cref="Vector2Value"/>, the
/// longest of theirs). It is pressed while any button binding is or its vector is not zero. Updated once per frame by
/// the input poll, so every reader in a frame sees the same state; the poll raises <see cref="Performed"/> when the
/// action becomes pressed and again whenever its value or vector changes while it stays pressed, and
/// <see cref="Cancelled"/> when it lets go. A disabled action reads as idle. Main thread.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = [];
    private readonly List<VectorBinding> vectorBindings = [];
    private bool pressed;
    private bool wasPressed;

    internal InputAction(string name)
    {
        Name = name;
        Bindings = bindings.AsReadOnly();
        VectorBindings = vectorBindings.AsReadOnly();
    }

    public string Name { get; }

    public IReadOnlyList<InputBinding> Bindings { get; }

    public IReadOnlyList<VectorBinding> VectorBindings { get; }

    /// <summary>Whether the action reads its controls; a disabled one is idle and raises nothing. On by default.</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>Held this frame.</summary>
    public bool IsPressed => pressed;

    /// <summary>Went down since the previous frame.</summary>
    public bool WasPressedThisFrame => pressed && !wasPressed;

    /// <summary>Went up since the previous frame.</summary>
    public bool WasReleasedThisFrame => !pressed && wasPressed;

    /// <summary>The largest value of the bound buttons, keys and axes this frame, 0 to 1.</summary>
    public float Value { get; private set; }

    /// <summary>The longest value of the bound 2-vector controls this frame (up is +y).</summary>
    public Vector2 Vector2Value { get; private set; }

    public ButtonState State => new(IsPressed, WasPressedThisFrame, WasReleasedThisFrame);

    /// <summary>Raised by the poll when the action becomes pressed, and whenever its value or vector changes while pressed.</summary>
    public event Action<InputAction>? Performed;

    /// <summary>Raised by the poll (or by <see cref="Disable"/>) when the action lets go.</summary>
    public event Action<InputAction>? Cancelled;

    /// <summary>The value read as a button: whether the action is pressed.</summary>
    public bool ReadValueAsButton() => pressed;

    /// <summary>Lets the action read its controls again from the next poll. Main thread.</summary>
    public void Enable() => Enabled = true;

    /// <summary>Makes the action idle now; a pressed one lets go and raises <see cref="Cancelled"/>. Main thread.</summary>
    public void Disable()
    {
        Enabled = false;
        var was = pressed;
        pressed = false;
        wasPressed = false;
        Value = 0f;
        Vector2Value = Vector2.Zero;
        if (was)
        {
            Raise(Cancelled);
        }
    }

    /// <summary>Adds a binding; main thread.</summary>
    public InputAction Bind(InputBinding binding)
    {
        bindings.Add(binding);
        return this;
    }

    /// <summary>Adds a 2-vector binding; main thread.</summary>
    public InputAction Bind(VectorBinding binding)
    {
        vectorBindings.Add(binding);
        return this;
    }

    /// <summary>Replaces every binding of both kinds; main thread.</summary>
    public InputAction SetBindings(params ReadOnlySpan<InputBinding> newBindings)
    {
        bindings.Clear();
        vectorBindings.Clear();
        foreach (var binding in newBindings)
        {
            bindings.Add(binding);
        }

        return this;
    }

    /// <summary>Replaces every binding of both kinds with 2-vector ones; main thread.</summary>
    public InputAction SetVectorBindings(params ReadOnlySpan<VectorBinding> newBindings)
    {
        bindings.Clear();
        vectorBindings.Clear();
        foreach (var binding in newBindings)
        {
            vectorBindings.Add(binding);
        }

        return this;
    }

    internal void Update(InputSnapshot snapshot, IReadOnlyDictionary<string, Vector2> controls)
    {
        wasPressed = pressed;
        if (!Enabled)
        {
            pressed = false;
            return;
        }

        var value = 0f;
        var down = false;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            value = Math.Max(value, binding.ReadValue(snapshot));
            down |= binding.IsPressed(snapshot);
        }

        var vector = Vector2.Zero;
        for (var i = 0; i < vectorBindings.Count; i++)
        {
            var read = vectorBindings[i].ReadValue(snapshot, controls);
            if (float.IsFinite(read.X) && float.IsFinite(read.Y) && read.LengthSquared() > vector.LengthSquared())
            {
                vector = read;
            }
        }

        var changed = value != Value || vector != Vector2Value;
        Value = value;
        Vector2Value = vector;
        pressed = down || vector != Vector2.Zero;
        if (pressed && (!wasPressed || changed))
        {
            Raise(Performed);
        }
        else if (!pressed && wasPressed)
        {
            Raise(Cancelled);
        }
    }

    private void Raise(Action<InputAction>? handlers)
    {
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Input action " + Name);
        }
    }
}
