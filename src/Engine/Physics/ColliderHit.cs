namespace Engine.Physics;

/// <summary>
/// One collider found by a batched overlap query, as an id (so worker threads can fill arrays of it); 0 is the
/// empty slot. <see cref="Collider"/> resolves it on the main thread.
/// </summary>
public struct ColliderHit
{
    /// <summary>The collider's instance id; 0 for an empty slot.</summary>
    public int ColliderId;

    /// <summary>Whether the slot names a collider; any thread.</summary>
    public readonly bool HasCollider => ColliderId != 0;

    /// <summary>The collider, or none; main thread.</summary>
    public readonly Collider? Collider => PhysicsWorld.ResolveCollider(ColliderId);
}
