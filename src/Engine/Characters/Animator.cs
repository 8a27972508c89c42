namespace Engine;

/// <summary>
/// Stand-in for a character's animation state machine: only what the networked props set (whether it is enabled and
/// when it updates) and the bool parameters a player's hands set. The characters subsystem gives it states. Main
/// thread.
/// </summary>
[ContentType]
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>A bool parameter; false when never set.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out bool value) && value;
}
