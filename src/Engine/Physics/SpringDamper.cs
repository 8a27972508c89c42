using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Spring-damper pulls integrated implicitly over one physics step, so that they stay stable however stiff the
/// spring or long the step: the new velocity is the one that, moved for the step, satisfies the spring at the step's
/// end. Gains are per unit mass (or inertia): a spring of k pulls with k × error metres per second squared. Any thread.
/// </summary>
internal static class SpringDamper
{
    /// <summary>
    /// The velocity after a step of <paramref name="deltaTime"/> for a body at error <paramref name="error"/> from its
    /// target (target − current), moving at <paramref name="velocity"/>, whose target moves at
    /// <paramref name="targetVelocity"/>, pulled with <paramref name="spring"/> and damped with <paramref name="damper"/>.
    /// </summary>
    public static Vector3 Step(Vector3 error, Vector3 velocity, Vector3 targetVelocity, float spring, float damper, float deltaTime)
    {
        // Double precision keeps a spring of float.MaxValue (a limp client's setting) finite.
        double h = deltaTime;
        double k = Math.Max(0.0, spring);
        double c = Math.Max(0.0, damper);
        double denominator = 1.0 + (h * c) + (h * h * k);
        if (!double.IsFinite(denominator) || denominator <= 0.0)
        {
            return targetVelocity;
        }

        double x = (velocity.X + (h * k * error.X) + (h * c * targetVelocity.X)) / denominator;
        double y = (velocity.Y + (h * k * error.Y) + (h * c * targetVelocity.Y)) / denominator;
        double z = (velocity.Z + (h * k * error.Z) + (h * c * targetVelocity.Z)) / denominator;
        var result = new Vector3((float)x, (float)y, (float)z);
        return float.IsFinite(result.X) && float.IsFinite(result.Y) && float.IsFinite(result.Z) ? result : targetVelocity;
    }

    /// <summary>The rotation that turns <paramref name="from"/> into <paramref name="to"/>, as axis × angle (radians), the short way.</summary>
    public static Vector3 RotationError(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return axis * 2f;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis * (angle / sin);
    }
}
