namespace Engine.Input;

/// <summary>
/// A named action ("Fire", "LeftHandGrip") bound to any number of controls; it is pressed while any of them is,
/// and its value is the largest of theirs. Updated once per frame by the input poll, so every reader in a frame
/// sees the same state. Main thread.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = [];
    private bool pressed;
    private bool wasPressed;

    internal InputAction(string name)
    {
        Name = name;
        Bindings = bindings.AsReadOnly();
    }

    public string Name { get; }

    public IReadOnlyList<InputBinding> Bindings { get; }

    /// <summary>Held this frame.</summary>
    public bool IsPressed => pressed;

    /// <summary>Went down since the previous frame.</summary>
    public bool WasPressedThisFrame => pressed && !wasPressed;

    /// <summary>Went up since the previous frame.</summary>
    public bool WasReleasedThisFrame => !pressed && wasPressed;

    /// <summary>The largest value of the bound controls this frame, 0 to 1.</summary>
    public float Value { get; private set; }

    public ButtonState State => new(IsPressed, WasPressedThisFrame, WasReleasedThisFrame);

    /// <summary>Adds a binding; main thread.</summary>
    public InputAction Bind(InputBinding binding)
    {
        bindings.Add(binding);
        return this;
    }

    /// <summary>Replaces every binding; main thread.</summary>
    public InputAction SetBindings(params ReadOnlySpan<InputBinding> newBindings)
    {
        bindings.Clear();
        foreach (var binding in newBindings)
        {
            bindings.Add(binding);
        }

        return this;
    }

    internal void Update(InputSnapshot snapshot)
    {
        wasPressed = pressed;
        var value = 0f;
        var down = false;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            value = Math.Max(value, binding.ReadValue(snapshot));
            down |= binding.IsPressed(snapshot);
        }

        Value = value;
        pressed = down;
    }
}
