namespace Engine.Physics;

/// <summary>
/// How a <see cref="Rigidbody"/> is kept from passing through thin or fast objects. Every continuous mode turns on
/// the physics engine's continuous detection for the body; discrete tests only at the end of each step.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
