using System.Numerics;

namespace Quillfrost.Core;

/// <summary>
/// Vector, rotation and matrix operations of the simulation. Angles are in radians unless a member says degrees.
/// Matrices are the entity runtime's: a <see cref="Matrix4x4"/> whose rows hold the columns of the transform (its
/// first row is the image of the X axis). Pure functions that allocate nothing; any thread.
/// </summary>
public static class QFTMathExt
{
    private const float RadiansToDegrees = 57.29578f;
    private const float Pi = 3.1415927f;

    /// <summary>True when none of the three components is 0.</summary>
    public static bool NotZero(Vector3 v) => v.X != 0f && v.Y != 0f && v.Z != 0f;

    /// <summary>The lengths of the transform's three axis columns, each over its first three components.</summary>
    public static Vector3 GetScale(Matrix4x4 matrix) => new(
        new Vector3(matrix.M11, matrix.M12, matrix.M13).Length(),
        new Vector3(matrix.M21, matrix.M22, matrix.M23).Length(),
        new Vector3(matrix.M31, matrix.M32, matrix.M33).Length());

    /// <summary>d ÷ ‖d‖²: strong when near, weak when far; the zero vector when ‖d‖ is 0.</summary>
    public static Vector3 GetSeperationVector(Vector3 difference)
    {
        var lengthSquared = difference.LengthSquared();
        return lengthSquared > 0f ? difference / lengthSquared : Vector3.Zero;
    }

    /// <summary>‖d‖ times d normalised, that is d itself; the zero vector when d is zero.</summary>
    public static Vector3 GetStrongWhenFarVector(Vector3 difference)
    {
        var length = difference.Length();
        return length > 0f ? difference / length * length : Vector3.Zero;
    }

    /// <summary>b · ((a · b) ÷ (b · b)): the projection of a on b; b must not be zero.</summary>
    public static Vector3 Projection(Vector3 a, Vector3 b) => b * (Vector3.Dot(a, b) / Vector3.Dot(b, b));

    /// <summary>up × (forward × up): for a unit up, forward with its component along up removed.</summary>
    public static Vector3 FlatForward(Vector3 forward, Vector3 up) => Vector3.Cross(up, Vector3.Cross(forward, up));

    /// <summary>(1 − |v.x|, 1 − |v.y|, 1 − |v.z|).</summary>
    public static Vector3 RemainMask(Vector3 v) => new(1f - MathF.Abs(v.X), 1f - MathF.Abs(v.Y), 1f - MathF.Abs(v.Z));

    /// <summary>The angle between a and b: 0 when the cosine reaches 1, π when it reaches −1, else its arccosine.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b) =>
        AngleOfCosine(Vector3.Dot(a, b) / MathF.Sqrt(a.LengthSquared() * b.LengthSquared()));

    /// <summary>The same for unit vectors, with the cosine a · b.</summary>
    public static float AngleBetweenNorm(Vector3 a, Vector3 b) => AngleOfCosine(Vector3.Dot(a, b));

    /// <summary>
    /// The angle between two directions in degrees. The cosine is clamped to [−1, 1], so rounding never gives NaN
    /// for (anti)parallel directions; zero vectors have no direction and give NaN.
    /// </summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var cosine = Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cosine, -1f, 1f)) * RadiansToDegrees;
    }

    /// <summary><see cref="Angle"/> times the sign (−1, 0 or 1) of the y component of from × to, in degrees.</summary>
    public static float AngleSigned(Vector3 from, Vector3 to)
    {
        var y = Vector3.Cross(from, to).Y;
        var sign = y > 0f ? 1f : y < 0f ? -1f : 0f;
        return Angle(from, to) * sign;
    }

    /// <summary>inverse(from) · to: the rotation r for which from · r gives to.</summary>
    public static Quaternion FromToRotation(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;

    /// <summary>v − n (v · n), for a unit normal n.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n) => v - (n * Vector3.Dot(v, n));

    /// <summary>n (v · n), for a unit normal n.</summary>
    public static Vector3 ProjectOnNormal(Vector3 v, Vector3 n) => n * Vector3.Dot(v, n);

    /// <summary>v when ‖v‖ ÷ m is at most 1; otherwise v scaled to length m.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float m)
    {
        var ratio = v.Length() / m;
        return ratio <= 1f ? v : v * (1f / ratio);
    }

    private static float AngleOfCosine(float c)
    {
        if (c >= 1f)
        {
            return 0f;
        }

        return c <= -1f ? Pi : MathF.Acos(c);
    }
}
