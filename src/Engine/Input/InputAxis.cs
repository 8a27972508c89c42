namespace Engine.Input;

/// <summary>
/// A named axis ("Move X", "Look Y") whose value is the sum of its bindings' values: keys give −1 to 1, the mouse
/// its movement as a speed. Updated once per frame by the input poll, so every reader in a frame sees the same
/// value; nothing smooths it. Main thread.
/// </summary>
public sealed class InputAxis
{
    private readonly List<AxisBinding> bindings = [];

    internal InputAxis(string name)
    {
        Name = name;
        Bindings = bindings.AsReadOnly();
    }

    public string Name { get; }

    public IReadOnlyList<AxisBinding> Bindings { get; }

    /// <summary>The axis this frame.</summary>
    public float Value { get; private set; }

    /// <summary>Replaces every binding; main thread.</summary>
    public InputAxis SetBindings(params ReadOnlySpan<AxisBinding> newBindings)
    {
        bindings.Clear();
        foreach (var binding in newBindings)
        {
            bindings.Add(binding);
        }

        return this;
    }

    internal void Update(InputSnapshot snapshot, float deltaTime)
    {
        var value = 0f;
        for (var i = 0; i < bindings.Count; i++)
        {
            value += bindings[i].ReadValue(snapshot, deltaTime);
        }

        Value = value;
    }
}
