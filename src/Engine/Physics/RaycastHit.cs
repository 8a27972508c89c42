using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// One hit of a ray or sphere cast: where, the surface normal there, the distance along the cast and the hit
/// collider as an id. The record holds no references, so batched casts can fill arrays of it on worker threads;
/// <see cref="Collider"/>, <see cref="Rigidbody"/>, <see cref="Transform"/> and <see cref="SceneObject"/> resolve
/// the id on the main thread. The empty record (all zero) is a miss: it names no collider and no transform.
/// </summary>
public struct RaycastHit
{
    /// <summary>Where the cast touched the collider, world space.</summary>
    public Vector3 Point;

    /// <summary>The collider's surface normal at the hit point, pointing back towards the cast.</summary>
    public Vector3 Normal;

    /// <summary>Distance along the cast from its origin to the hit.</summary>
    public float Distance;

    /// <summary>The hit collider's instance id; 0 for a miss.</summary>
    public int ColliderId;

    /// <summary>Whether the record names a collider (the cast hit something); any thread.</summary>
    public readonly bool HasCollider => ColliderId != 0;

    /// <summary>The hit collider, or none for a miss or a collider destroyed since; main thread.</summary>
    public readonly Collider? Collider => PhysicsWorld.ResolveCollider(ColliderId);

    /// <summary>The rigid body the hit collider is attached to, or none (a static collider); main thread.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>
    /// The transform of the hit: the rigid body's when the collider has one, else the collider's own; none for a
    /// miss. Main thread.
    /// </summary>
    public readonly Transform? Transform
    {
        get
        {
            var collider = Collider;
            if (collider is null)
            {
                return null;
            }

            return collider.AttachedRigidbody is { } body ? body.Transform : collider.Transform;
        }
    }

    /// <summary>The scene object of the hit collider; main thread.</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => HasCollider ? $"Hit(#{ColliderId} at {Point}, normal {Normal}, distance {Distance})" : "Miss";
}
