using System.Numerics;

namespace Engine.Entities.Mathematics;

/// <summary>
/// The vector math the entity systems use, on <see cref="System.Numerics"/> types. Conventions: +Z is forward,
/// +Y up, +X right; <c>a * b</c> of two quaternions applies b first, then a. Pure functions; any thread.
/// </summary>
public static class VectorMath
{
    /// <summary>The rotation by <paramref name="radians"/> about the X axis.</summary>
    public static Quaternion RotateX(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(sin, 0, 0, cos);
    }

    /// <summary>The rotation by <paramref name="radians"/> about the Y axis.</summary>
    public static Quaternion RotateY(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(0, sin, 0, cos);
    }

    /// <summary>The rotation by <paramref name="radians"/> about the Z axis.</summary>
    public static Quaternion RotateZ(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(0, 0, sin, cos);
    }

    /// <summary>Euler angles in radians applied about Z, then X, then Y (that is RY · RX · RZ).</summary>
    public static Quaternion EulerZXY(Vector3 radians) =>
        RotateY(radians.Y) * RotateX(radians.X) * RotateZ(radians.Z);

    /// <summary>
    /// The rotation that turns +Z to <paramref name="forward"/> and +Y as close to <paramref name="up"/> as it can.
    /// Neither needs unit length; a zero forward or one parallel to up gives an undefined result (see
    /// <see cref="LookRotationSafe"/>).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    /// <summary>
    /// As <see cref="LookRotation"/>, but the identity rotation when <paramref name="forward"/> or
    /// <paramref name="up"/> is zero or not finite, or the two are parallel.
    /// </summary>
    public static Quaternion LookRotationSafe(Vector3 forward, Vector3 up)
    {
        float forwardLength = forward.Length();
        float upLength = up.Length();
        if (!(forwardLength > 1e-20f) || !(upLength > 1e-20f) || !float.IsFinite(forwardLength) || !float.IsFinite(upLength))
        {
            return Quaternion.Identity;
        }

        var z = forward / forwardLength;
        var side = Vector3.Cross(up / upLength, z);
        float sideLength = side.Length();
        if (!(sideLength > 1e-6f))
        {
            return Quaternion.Identity;
        }

        var x = side / sideLength;
        return FromBasis(x, Vector3.Cross(z, x), z);
    }

    /// <summary>
    /// Spherical interpolation from <paramref name="a"/> to <paramref name="b"/> along the shorter arc. The factor is
    /// not clamped: above 1 the rotation carries on past <paramref name="b"/>. Nearly equal inputs interpolate
    /// linearly and normalise.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0)
        {
            dot = -dot;
            b = -b;
        }

        if (dot < 0.9995f)
        {
            float angle = MathF.Acos(dot);
            float inverseSin = 1f / MathF.Sqrt(1f - (dot * dot));
            float wa = MathF.Sin(angle * (1f - t)) * inverseSin;
            float wb = MathF.Sin(angle * t) * inverseSin;
            return (a * wa) + (b * wb);
        }

        return Nlerp(a, b, t);
    }

    /// <summary>Linear interpolation of the components, normalised (shorter arc).</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0)
        {
            b = -b;
        }

        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    /// <summary><paramref name="value"/> rotated by <paramref name="rotation"/>.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 value) => Vector3.Transform(value, rotation);

    /// <summary>The rotated +Z axis.</summary>
    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The rotated +Y axis.</summary>
    public static Vector3 Up(Quaternion rotation) => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The rotated +X axis.</summary>
    public static Vector3 Right(Quaternion rotation) => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The unit vector along <paramref name="value"/>, or <paramref name="fallback"/> when it has no length.</summary>
    public static Vector3 NormalizeSafe(Vector3 value, Vector3 fallback = default)
    {
        float length = value.Length();
        return length > 1e-20f && float.IsFinite(length) ? value / length : fallback;
    }

    /// <summary>
    /// The standard 32-bit hash of an integer triple: x·1283419601 + y·1210229737 − z·1430011299 − 769849019 in
    /// wrapping 32-bit arithmetic. Cell maps hash and search with it.
    /// </summary>
    public static int Hash(Int3 value) => Hash(value.X, value.Y, value.Z);

    /// <summary>The standard 32-bit hash of the triple (x, y, z); see <see cref="Hash(Int3)"/>.</summary>
    public static int Hash(int x, int y, int z) =>
        unchecked((x * 1283419601) + (y * 1210229737) - (z * 1430011299) - 769849019);

    private static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Rows of a System.Numerics rotation matrix are the images of the unit axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
