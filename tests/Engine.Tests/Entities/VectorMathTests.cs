/*
 * Pins the conventions of the vector and quaternion helpers: which way forward points, the sign of
 * a turn, the order of products and Euler angles, slerp beyond its ends, and the integer hash.
 * Expected values come from hand-worked axis turns, from composing single rotations step by step,
 * or from a reference formula in wider arithmetic. Rotations are compared through the two
 * AssertClose overloads, which allow for rounding.
 */
using System.Numerics;
using Engine.Entities.Mathematics;

namespace Engine.Tests.Entities;

public sealed class VectorMathTests
{
    /// <summary>
    /// Covers directions that are not unit length, one pointing backwards, one almost opposite to
    /// up, and one straight up, which needs another up vector because forward and up must not be
    /// parallel.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -3), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(0, -1, 0.01f), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationTurnsForwardOntoTheDirectionWithUpAbove(Vector3 forward, Vector3 up)
    {
        var q = VectorMath.LookRotation(forward, up);
        AssertClose(Vector3.Normalize(forward), VectorMath.Forward(q));
        // Forward alone leaves the roll open. These two checks fix it: the rotated up axis must
        // not point below up, and the right axis must be perpendicular to it.
        Assert.True(Vector3.Dot(VectorMath.Up(q), up) >= -1e-5f);
        Assert.True(MathF.Abs(Vector3.Dot(VectorMath.Right(q), up)) < 1e-4f);
        Assert.Equal(q, VectorMath.LookRotationSafe(forward, up));
    }

    [Fact]
    public void TheSafeLookRotationIsIdentityForDegenerateInput()
    {
        // Each input leaves no usable frame: zero forward, forward parallel or opposite to up, a
        // NaN component, and zero up.
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotationSafe(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotationSafe(new Vector3(0, 5, 0), Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotationSafe(new Vector3(0, -2, 0), Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotationSafe(new Vector3(float.NaN, 0, 1), Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotationSafe(Vector3.UnitZ, Vector3.Zero));
    }

    [Fact]
    public void ProductsApplyTheRightFactorFirstAndEulerZXYFollowsZThenXThenY()
    {
        var x = VectorMath.RotateX(MathF.PI / 2);
        var y = VectorMath.RotateY(MathF.PI / 2);
        var z = VectorMath.RotateZ(MathF.PI / 2);
        AssertClose(new Vector3(0, -1, 0), VectorMath.Rotate(x, Vector3.UnitZ));
        AssertClose(new Vector3(1, 0, 0), VectorMath.Rotate(y, Vector3.UnitZ));
        AssertClose(new Vector3(0, 1, 0), VectorMath.Rotate(z, Vector3.UnitX));

        // y * x applies x first: +Z goes to -Y under x, and -Y stays under y.
        AssertClose(new Vector3(0, -1, 0), VectorMath.Rotate(y * x, Vector3.UnitZ));

        // Three different non-zero angles make a wrong order show, since turns about different
        // axes do not generally commute.
        var angles = new Vector3(0.3f, -1.1f, 2.0f);
        var v = new Vector3(0.2f, 0.5f, -0.7f);
        var stepwise = VectorMath.Rotate(VectorMath.RotateY(angles.Y), VectorMath.Rotate(VectorMath.RotateX(angles.X), VectorMath.Rotate(VectorMath.RotateZ(angles.Z), v)));
        AssertClose(stepwise, VectorMath.Rotate(VectorMath.EulerZXY(angles), v));
        AssertClose(new Vector3(1, 0, 0), VectorMath.Rotate(VectorMath.EulerZXY(new Vector3(0, MathF.PI / 2, 0)), Vector3.UnitZ));
    }

    [Fact]
    public void SlerpIsNotClampedAndTakesTheShortArc()
    {
        var a = Quaternion.Identity;
        var b = VectorMath.RotateY(0.5f);
        AssertClose(VectorMath.RotateY(0.25f), VectorMath.Slerp(a, b, 0.5f));
        // A factor of 2 extrapolates: twice the 0.5 rad turn is 1.0 rad, where clamping would stop
        // at 0.5.
        AssertClose(VectorMath.RotateY(1.0f), VectorMath.Slerp(a, b, 2f));
        // -b is the same rotation as b but has a negative dot product with a, so the sign must be
        // flipped to stay on the short arc.
        AssertClose(VectorMath.RotateY(0.25f), VectorMath.Slerp(a, -b, 0.5f));
        AssertClose(b, VectorMath.Slerp(a, b, 1f));
        // Nearly equal ends bring the sine in the slerp divisor close to zero. A NaN result would
        // fail, because comparisons with NaN are false.
        var near = VectorMath.RotateY(0.001f);
        AssertClose(VectorMath.RotateY(0.0005f), VectorMath.Slerp(a, near, 0.5f));
    }

    [Theory]
    [InlineData(0, 0, 0, -769849019)]
    [InlineData(1, 0, 0, 513570582)]
    [InlineData(0, 1, 0, 440380718)]
    [InlineData(0, 0, 1, -2199860318 + 4294967296L)]
    [InlineData(-1, 2, -3, 0)]
    public void TheTripleHashIsTheWrappingLinearForm(int x, int y, int z, long expected)
    {
        // Computes in long and keeps the low 32 bits, as wrapping int arithmetic does. For (0,0,1)
        // the sum -2199860318 wraps to 2095106978. An expected value of 0 means the row has no
        // literal and relies on this reference.
        long reference = unchecked((int)((x * 1283419601L) + (y * 1210229737L) - (z * 1430011299L) - 769849019L));
        Assert.Equal((int)reference, VectorMath.Hash(x, y, z));
        if (expected != 0)
        {
            Assert.Equal((int)expected, VectorMath.Hash(new Int3(x, y, z)));
        }

        // Cells round down, not towards zero: -0.5 / 5 gives -1, 4.99 / 5 gives 0 and 10 / 5 gives
        // 2.
        Assert.Equal(new Int3(-1, 0, 2), Int3.CellOf(new Vector3(-0.5f, 4.99f, 10f), 5f));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the absolute dot product because q and -q are the same rotation.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}
