namespace Engine.Physics;

/// <summary>
/// A component that hears when a collider starts to overlap a trigger collider of its object, or when its own
/// collider enters a trigger. At least one side must have a rigid body. Main thread, right after the physics
/// step; disabled components hear it too.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
