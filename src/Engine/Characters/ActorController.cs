namespace Engine;

/// <summary>
/// Stand-in for the character controller that the motion controller drives: the update switches the networked props
/// set. It moves nothing yet; the characters subsystem gives it behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class ActorController : Component
{
    /// <summary>The controller runs its own update instead of being driven by the motion controller.</summary>
    public bool useInternalUpdate = true;

    /// <summary>The controller updates in the physics step.</summary>
    public bool useFixedUpdate = true;

    /// <summary>The controller counts as grounded whatever the ground probe finds.</summary>
    public bool alwaysGrounded;

    /// <summary>Controllers share their updates out over <see cref="spreadUpdateGroupCount"/> frames.</summary>
    public bool useSpreadUpdate;

    /// <summary>The frame group this controller updates in, 0 to <see cref="spreadUpdateGroupCount"/> − 1.</summary>
    public int spreadUpdateGroup;

    public int spreadUpdateGroupCount = 1;
}
