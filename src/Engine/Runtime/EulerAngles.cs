using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// Rotations as Euler angles in degrees, applied about Z first, then X, then Y (the rotation is RY · RX · RZ), the
/// order authored content and tuning values use. <see cref="FromRotation"/> answers each angle in [0, 360). Pure
/// functions; any thread.
/// </summary>
public static class EulerAngles
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles in degrees (x about X, y about Y, z about Z).</summary>
    public static Quaternion ToRotation(Vector3 degrees)
    {
        var (sx, cx) = MathF.SinCos(degrees.X * DegreesToRadians * 0.5f);
        var (sy, cy) = MathF.SinCos(degrees.Y * DegreesToRadians * 0.5f);
        var (sz, cz) = MathF.SinCos(degrees.Z * DegreesToRadians * 0.5f);
        var x = new Quaternion(sx, 0, 0, cx);
        var y = new Quaternion(0, sy, 0, cy);
        var z = new Quaternion(0, 0, sz, cz);
        return y * x * z;
    }

    /// <summary>
    /// The Euler angles in degrees of a rotation, each in [0, 360). At the poles (X near ±90°) the turn about Z is
    /// folded into the turn about Y and answered as 0.
    /// </summary>
    public static Vector3 FromRotation(Quaternion rotation)
    {
        var q = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;

        // Elements of the rotation matrix that turns column vectors: R = RY · RX · RZ.
        var r12 = 2f * ((q.Y * q.Z) - (q.X * q.W));
        var sinX = Math.Clamp(-r12, -1f, 1f);
        float x;
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(sinX);
            var r02 = 2f * ((q.X * q.Z) + (q.Y * q.W));
            var r22 = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
            var r10 = 2f * ((q.X * q.Y) + (q.Z * q.W));
            var r11 = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            var r00 = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            var r20 = 2f * ((q.X * q.Z) - (q.Y * q.W));
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }

        return new Vector3(Wrap(x * RadiansToDegrees), Wrap(y * RadiansToDegrees), Wrap(z * RadiansToDegrees));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // -0.00001 % 360 + 360 rounds to 360 itself in float.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
