using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Mass terms of engine bodies for code that changes their velocities by hand. Main thread, inside a step.</summary>
internal static class BodyMath
{
    /// <summary>1 ÷ mass for a dynamic body; 0 for kinematic and static ones, which nothing pushes.</summary>
    public static float InverseMass(RigidBody body) => body.MotionType == MotionType.Dynamic ? 1f / body.Mass : 0f;

    /// <summary>
    /// The body's velocity as the step will start to integrate it: what it has plus the gravity the step adds. A
    /// spring solved against this settles at its true rest point instead of sagging by the step's gravity.
    /// </summary>
    public static Vector3 PredictedVelocity(RigidBody body, float deltaTime)
    {
        Vector3 velocity = body.Velocity;
        if (body.MotionType == MotionType.Dynamic && body.AffectedByGravity)
        {
            velocity += (Vector3)body.World.Gravity * deltaTime;
        }

        return velocity;
    }

    /// <summary>The world inverse inertia applied to a vector; zero for bodies that nothing turns.</summary>
    public static Vector3 InverseInertiaTimes(RigidBody body, Vector3 v)
    {
        if (body.MotionType != MotionType.Dynamic)
        {
            return Vector3.Zero;
        }

        // The world tensor is refreshed by the engine as it integrates; rotate the local one for the current pose.
        var local = body.InverseInertia;
        Quaternion rotation = body.Orientation;
        var u = Vector3.Transform(v, Quaternion.Conjugate(rotation));
        var w = new Vector3(
            (local.M11 * u.X) + (local.M12 * u.Y) + (local.M13 * u.Z),
            (local.M21 * u.X) + (local.M22 * u.Y) + (local.M23 * u.Z),
            (local.M31 * u.X) + (local.M32 * u.Y) + (local.M33 * u.Z));
        return Vector3.Transform(w, rotation);
    }

    /// <summary>
    /// n · (I⁻¹ n) of a body about the unit axis n: how much an angular impulse along n turns it. Zero for a body
    /// nothing turns.
    /// </summary>
    public static float InverseInertiaAbout(RigidBody body, Vector3 axis) => Vector3.Dot(axis, InverseInertiaTimes(body, axis));
}
