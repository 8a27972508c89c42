using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a collider's transform sits in its body's frame (unscaled, origin at the body's transform), and its world scale.</summary>
internal readonly record struct ShapePlacement(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>A point of the collider's local space (before scale) in the body's frame.</summary>
    public Vector3 ToBody(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}
