namespace Engine;

/// <summary>
/// Stand-in for a character's animation state machine: only what the networked props set (whether it is enabled and
/// when it updates). The characters subsystem gives it states and parameters. Main thread.
/// </summary>
[ContentType]
public sealed class Animator : Component
{
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
}
