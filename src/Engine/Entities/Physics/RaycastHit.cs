using System.Numerics;

namespace Engine.Entities;

/// <summary>
/// The first hit of one ray, as a batched ray cast returns it: hit point, surface normal, distance along the ray
/// and the hit collider as an id the physics layer resolves (to the collider and its scene object) on the main
/// thread. The empty hit (all zero, no collider) means the ray hit nothing; callers tell a hit from a miss with
/// <see cref="HasCollider"/> or by a distance above zero.
/// </summary>
public struct RaycastHit
{
    /// <summary>Where the ray hit, world space.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit point.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's start to the hit point.</summary>
    public float Distance;

    /// <summary>The physics layer's id of the hit collider; 0 for no collider.</summary>
    public int ColliderId;

    /// <summary>True when the record names a collider (the ray hit something).</summary>
    public readonly bool HasCollider => ColliderId != 0;
}
