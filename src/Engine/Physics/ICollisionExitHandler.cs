namespace Engine.Physics;

/// <summary>
/// A component that hears when a contact of its colliders ends: the colliders moved apart, or the other collider
/// was disabled or destroyed (then only the side that remains hears it). The collision has no contact points.
/// Main thread.
/// </summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
