/*
 * Checks the conversion between Euler angles in degrees and quaternions, and the transform
 * properties built on it. Angles are turned into a rotation and back, then compared around the
 * circle by AssertAngle, so that 0 and a value just under 360 count as equal. Near a pole the
 * angles are not unique, and there the rotations are compared instead.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class EulerAnglesTests
{
    /// <summary>
    /// Pitches of 350 and 300 stand for -10 and -60. They stay within 90° of level, where one set
    /// of angles belongs to one rotation.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 90, 0 },
        { 0, 0, 45 },
        { 10, 20, 30 },
        { 350, 200, 10 },
        { 300, 45, 270 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void AnglesRoundTripInTheirOwnRange(float x, float y, float z)
    {
        var back = EulerAngles.FromRotation(EulerAngles.ToRotation(new Vector3(x, y, z)));
        AssertAngle(x, back.X);
        AssertAngle(y, back.Y);
        AssertAngle(z, back.Z);
    }

    [Fact]
    public void TurnsApplyAboutZThenXThenY()
    {
        // Roll 90 sends +X to +Y; pitch 90 then sends +Y to +Z; yaw 90 then sends +Z to +X.
        var rotation = EulerAngles.ToRotation(new Vector3(90, 90, 90));
        var turned = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-5f, turned.ToString());

        var yaw = EulerAngles.ToRotation(new Vector3(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw)) < 1e-5f);
    }

    [Fact]
    public void APoleFoldsTheRollIntoTheYaw()
    {
        var rotation = EulerAngles.ToRotation(new Vector3(90, 30, 20));
        var back = EulerAngles.FromRotation(rotation);
        // At pitch 90 yaw and roll turn about the same axis, so just their difference survives:
        // yaw 30 and roll 20 come back as yaw 10 and roll 0.
        AssertAngle(90, back.X);
        Assert.Equal(0, back.Z);
        var again = EulerAngles.ToRotation(back);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, again)) > 0.9999f);
    }

    [Fact]
    public void TransformReadsAndWritesLocalAndWorldAngles()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        // World yaw adds up along the chain: 90 + 45 = 135. Going back, a world yaw of 10 needs a
        // local one of 10 - 90 = -80, reported as 280.
        AssertAngle(135, child.EulerAngles.Y);
        child.EulerAngles = new Vector3(0, 10, 0);
        AssertAngle(280, child.LocalEulerAngles.Y);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Gives the shortest way round the circle. For 0 against 359.9995 the sum is -359.9995 +
        // 540 = 180.0005, and taking off 180 leaves 0.0005.
        var difference = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        Assert.True(difference < 1e-3f, $"expected {expected}, got {actual}");
        Assert.InRange(actual, 0f, 360f - 1e-6f);
    }
}
