namespace Engine;

/// <summary>
/// Stand-in for the inverse-kinematics hit reaction of a character: the networked props only switch it on and off with its owner. The characters subsystem gives it
/// behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class HitReaction : Component
{
}
