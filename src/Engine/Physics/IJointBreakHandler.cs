namespace Engine.Physics;

/// <summary>
/// A component that hears when a joint on its object breaks because the force (or torque) it had to carry went
/// beyond its break limit. Called on the main thread right after the physics step; the joint is destroyed at the
/// end of the frame and no longer holds from the step in which it broke.
/// </summary>
public interface IJointBreakHandler
{
    /// <summary>Told the force in newtons that broke the joint (the torque when the torque broke it).</summary>
    void OnJointBreak(float breakForce);
}
