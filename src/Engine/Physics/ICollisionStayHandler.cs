namespace Engine.Physics;

/// <summary>
/// A component that hears, after every physics step, each contact of its colliders that goes on (not while both
/// bodies sleep). Main thread; the <see cref="Collision"/> is reused, so copy what you keep.
/// </summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}
