namespace Engine.Physics;

/// <summary>
/// A component that hears when a collider of its object (or of a child attached to its object's rigid body)
/// starts touching another. Called on the main thread right after the physics step that found the contact; the
/// <see cref="Collision"/> is reused, so copy what you keep. Disabled components hear it too.
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
