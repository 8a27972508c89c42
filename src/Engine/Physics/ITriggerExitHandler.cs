namespace Engine.Physics;

/// <summary>
/// A component that hears when a trigger overlap of its colliders ends: they moved apart, or the other collider was
/// disabled or destroyed (then only the side that remains hears it). Main thread.
/// </summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
