using System.Numerics;

namespace Quillfrost.Characters;

/// <summary>
/// The steering of homing particles: the pull toward a target and the turn of the velocity toward it. Pure
/// functions on values; any thread.
/// </summary>
public static class ParticleSteering
{
    /// <summary>Added to squared distances so that a target at the emitter never divides by zero.</summary>
    public const float DistanceBias = 0.001f;

    /// <summary>The emitter's squared distance to the target, biased: D0 of the pull.</summary>
    public static float EmitterDistance(Vector3 target, Vector3 emitter) => Vector3.DistanceSquared(target, emitter) + DistanceBias;

    /// <summary>
    /// The pull on a particle at <paramref name="position"/> moving with <paramref name="velocity"/> toward the
    /// target: the offset to the target × speed × 0.01 × |D0 − d| × (a + 1.001), with d the particle's squared
    /// distance and a the cosine between its velocity and the way to the target. A particle as far from the target
    /// as the emitter is gets none; one flying straight at it the most.
    /// </summary>
    public static Vector3 Pull(Vector3 target, Vector3 position, Vector3 velocity, float emitterDistance, float speed)
    {
        var to = target - position;
        float d = to.LengthSquared();
        float a = Vector3.Dot(Normalized(velocity), Normalized(to));
        float distanceFactor = emitterDistance * MathF.Abs((emitterDistance - d) / emitterDistance);
        return to * (speed * 0.01f * distanceFactor * (a + 1.001f));
    }

    /// <summary>The new velocity: turned from the old toward old + pull by <paramref name="t"/> (limited to 0..1), at most <paramref name="maxSpeed"/> long.</summary>
    public static Vector3 Steer(Vector3 velocity, Vector3 pull, float t, float maxSpeed)
    {
        var turned = Slerp(velocity, velocity + pull, t);
        float length = turned.Length();
        return length > maxSpeed && length > 0f ? turned * (maxSpeed / length) : turned;
    }

    /// <summary>
    /// Spherical interpolation of two vectors by t limited to 0..1: the direction turns along the arc between them
    /// and the length goes straight from one length to the other. A zero vector interpolates straight.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float fromLength = from.Length();
        float toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        var a = from / fromLength;
        var b = to / toLength;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float length = fromLength + ((toLength - fromLength) * t);
        if (cos > 0.9995f)
        {
            return Normalized(Vector3.Lerp(a, b, t)) * length;
        }

        // The direction at right angles to a in the plane of the two; for opposite vectors any right angle will do.
        var side = b - (a * cos);
        if (side.LengthSquared() < 1e-10f)
        {
            side = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        side = Vector3.Normalize(side);
        float angle = MathF.Acos(cos) * t;
        var (sin, cosAngle) = MathF.SinCos(angle);
        return ((a * cosAngle) + (side * sin)) * length;
    }

    /// <summary>The unit vector along v, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
