namespace Quillfrost.NetObjects;

/// <summary>
/// The characters subsystem's map from a motion phase to the navigation agent's speed, read by the prop's
/// agent-speed hook (<see cref="PropShell.RootMotionAgentSpeed"/>). Main thread only.
/// </summary>
public interface IMotionToSpeedMapper
{
    /// <summary>The agent speed of the phase, when the map has one.</summary>
    bool TryGetSpeed(int phase, out float speed);
}
