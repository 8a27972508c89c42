/*
 * Pins the vector, matrix and quaternion helpers to hand-computed results. AngleBetween answers in
 * radians while Angle and AngleSigned answer in degrees, so their expected values are not
 * interchangeable. Comparisons without a precision argument demand exact floats; the others allow
 * for rounding.
 */
using System.Numerics;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

public class QFTMathExtTests
{
    [Fact]
    public void AngleBetweenIsExactAtTheEndsEvenWhenRoundingOvershoots()
    {
        // Vectors whose cosine rounds past 1 or -1 in float arithmetic.
        var a = new Vector3(0.1f, 0.7f, 0.3f);
        // Exact equality is meant: a cosine just one float step below 1 would already give about
        // 0.0003 radians instead of 0.
        Assert.Equal(0f, QFTMathExt.AngleBetween(a, a));
        Assert.Equal(0f, QFTMathExt.AngleBetween(a, a * 3f));
        Assert.Equal(3.1415927f, QFTMathExt.AngleBetween(a, -a));
        Assert.Equal(0f, QFTMathExt.AngleBetweenNorm(Vector3.UnitX, Vector3.UnitX));
        Assert.Equal(MathF.PI / 2, QFTMathExt.AngleBetween(Vector3.UnitX, new Vector3(0, 5, 0)), 5);
    }

    [Fact]
    public void AngleClampsTheCosineSoParallelDirectionsGiveNoNaN()
    {
        // Find directions whose normalised dot product rounds past 1 or -1: unclamped, their arccosine is NaN.
        var random = new XorShiftRandom(2024);
        var overshoots = 0;
        for (var i = 0; i < 2000; i++)
        {
            var v = new Vector3(random.NextFloat(-5f, 5f), random.NextFloat(-5f, 5f), random.NextFloat(-5f, 5f));
            var n = Vector3.Normalize(v);
            if (Vector3.Dot(n, n) > 1f || Vector3.Dot(n, -n) < -1f)
            {
                overshoots++;
            }

            // One decimal is as tight as this can be: a cosine of 1 - 2^-24 gives about 0.02
            // degrees, which still rounds to 0.0.
            Assert.Equal(0f, QFTMathExt.Angle(v, v), 1);
            Assert.Equal(180f, QFTMathExt.Angle(v, -v), 1);
        }

        // Without at least one overshoot in the sample, the loop would pass even if the cosine
        // were not clamped.
        Assert.True(overshoots > 0);
        Assert.Equal(90f, QFTMathExt.Angle(Vector3.UnitX, Vector3.UnitZ), 4);
    }

    [Fact]
    public void AngleSignedTakesTheSignOfTheCrossProductsY()
    {
        // Z cross X is (0, 1, 0), hence +90; swapping the arguments gives (0, -1, 0), hence -90.
        Assert.Equal(90f, QFTMathExt.AngleSigned(Vector3.UnitZ, Vector3.UnitX), 4);
        Assert.Equal(-90f, QFTMathExt.AngleSigned(Vector3.UnitX, Vector3.UnitZ), 4);

        // Turning within the x-y plane has no y in the cross product, whatever the angle.
        Assert.Equal(0f, QFTMathExt.AngleSigned(Vector3.UnitX, Vector3.UnitY));
    }

    /// <summary>
    /// Expected values are the difference divided by its squared length: (2, 0, 0) / 4 gives 0.5
    /// and -4 / 16 gives -0.25. The zero row guards against 0 / 0, which would be NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Separations => new()
    {
        { new Vector3(2, 0, 0), new Vector3(0.5f, 0, 0) },
        { new Vector3(0, 0, -4), new Vector3(0, 0, -0.25f) },
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Separations))]
    public void SeparationIsStrongWhenNearAndZeroForNoDistance(Vector3 difference, Vector3 expected)
    {
        Assert.Equal(expected, QFTMathExt.GetSeperationVector(difference));
        Assert.Equal(difference, QFTMathExt.GetStrongWhenFarVector(difference));
    }

    [Fact]
    public void SmallVectorOperationsKeepTheirDefinitions()
    {
        // This vector is not the zero vector, yet its single zero component makes the answer
        // false.
        Assert.False(QFTMathExt.NotZero(new Vector3(1, 0, 1)));
        Assert.True(QFTMathExt.NotZero(new Vector3(1, -2, 1)));
        Assert.Equal(new Vector3(3, 4, 0), QFTMathExt.ClampMagnitude(new Vector3(3, 4, 0), 10));
        // The length is 5, so a limit of 2.5 halves each component, while the limit of 10 above
        // changes nothing.
        Assert.Equal(new Vector3(1.5f, 2, 0), QFTMathExt.ClampMagnitude(new Vector3(3, 4, 0), 2.5f));
        // Each component becomes 1 - |x|, so -0.5 gives 0.5 and 0.25 gives 0.75.
        Assert.Equal(new Vector3(0, 0.5f, 0.75f), QFTMathExt.RemainMask(new Vector3(1, -0.5f, 0.25f)));
        // The first vector is projected onto the second, whose length must cancel out: 10 / 25 * 5
        // = 2.
        Assert.Equal(new Vector3(2, 0, 0), QFTMathExt.Projection(new Vector3(2, 3, 0), new Vector3(5, 0, 0)));
        Assert.Equal(new Vector3(2, 0, 3), QFTMathExt.FlatForward(new Vector3(2, 7, 3), Vector3.UnitY));
        Assert.Equal(new Vector3(2, 0, 3), QFTMathExt.ProjectOnPlane(new Vector3(2, 7, 3), Vector3.UnitY));
        Assert.Equal(new Vector3(0, 7, 0), QFTMathExt.ProjectOnNormal(new Vector3(2, 7, 3), Vector3.UnitY));
    }

    [Fact]
    public void ScaleIsTheLengthOfEachAxisColumn()
    {
        // Scale comes first in this row-vector product, so 2, 3 and 4 are the lengths of the first
        // three rows. Rotation keeps those lengths, and translation sits in the fourth row.
        var m = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(5, 6, 7);
        var scale = QFTMathExt.GetScale(m);
        Assert.Equal(2f, scale.X, 4);
        Assert.Equal(3f, scale.Y, 4);
        Assert.Equal(4f, scale.Z, 4);
    }

    [Fact]
    public void FromToRotationGivesTheRotationThatTurnsFromIntoTo()
    {
        var from = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var to = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.1f);
        var r = QFTMathExt.FromToRotation(from, to);
        // The result multiplies from on the right, so it equals inverse(from) * to. The absolute
        // value is needed because q and -q are the same rotation; the bound allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(to, from * r)) > 0.99999f);
    }
}
