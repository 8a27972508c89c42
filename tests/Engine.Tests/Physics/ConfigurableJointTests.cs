/*
 * Checks how a ConfigurableJoint treats free, limited and locked axes by building a small scene,
 * stepping it and reading the bodies' transforms. Each test configures the joint fully before the
 * first step, then loads it with a moved kinematic body, gravity or a steady force. Results are
 * compared within tolerances, as the bodies settle near a pose and not exactly on it. AngleDegrees
 * measures the sprung body's turn, while the swing test takes its angle from the arm's direction.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ConfigurableJointTests
{
    [Fact]
    public void A_sprung_body_lags_a_moving_wrist_then_settles_at_it_while_the_locked_axes_hold()
    {
        using var scene = new PhysicsScene();
        var wrist = scene.Box(new Vector3(0f, 2f, 0f), new Vector3(0.1f), "Wrist");
        wrist.IsKinematic = true;
        var sword = scene.Box(new Vector3(0f, 2f, 0f), new Vector3(0.05f, 0.05f, 0.8f), "Sword");
        sword.Mass = 1f;
        var joint = wrist.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = sword;
        joint.SetLinearMotion(ConfigurableJointMotion.Free);
        joint.SetAngularMotion(ConfigurableJointMotion.Locked);
        // With the linear axes free, these drives alone tie the sword's position to the wrist.
        // Holding 1 kg against gravity stretches a 3000 N/m spring by 9.81 / 3000, about 3 mm,
        // which fits inside the 1 cm gap allowed at the end.
        var drive = new JointDrive { positionSpring = 3000f, positionDamper = 80f };
        joint.xDrive = drive;
        joint.yDrive = drive;
        joint.zDrive = drive;

        scene.Simulate(1);

        // The wrist sweeps 1 m sideways in half a second: the sword trails it.
        float largestLag = 0f;
        for (var i = 1; i <= 25; i++)
        {
            wrist.Transform.Position = new Vector3(i * 0.04f, 2f, 0f);
            scene.Simulate(1);
            // The maximum over the sweep is kept, so the check does not depend on the step at
            // which the sword trails most.
            largestLag = MathF.Max(largestLag, wrist.Transform.Position.X - sword.Transform.Position.X);
        }

        Assert.True(largestLag > 0.02f, $"the sword should lag the wrist, lagged {largestLag:F3} m");

        scene.Simulate(50);
        var gap = Vector3.Distance(wrist.Transform.Position, sword.Transform.Position);
        Assert.True(gap < 0.01f, $"settled {gap:F4} m from the wrist");
        float turn = AngleDegrees(Quaternion.Identity, sword.Transform.Rotation);
        Assert.True(turn < 0.1f, $"the locked axes turned {turn:F3}°");
    }

    [Fact]
    public void Locked_linear_axes_hold_the_anchor_and_limited_ones_let_it_travel_only_to_the_limit()
    {
        using var scene = new PhysicsScene();
        var held = scene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.2f), "Held");
        var joint = held.SceneObject.AddComponent<ConfigurableJoint>();
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Limited;
        // No ConnectedBody is set, so the joint holds the box to the world. A limit of 0.5 m below
        // the start at y = 5 gives the expected rest height of 4.5.
        joint.LinearLimit = 0.5f;

        scene.Simulate(100);

        // Gravity pulls it down to the end of its travel and no further; x and z stay.
        Assert.Equal(4.5f, held.Transform.Position.Y, 0.03f);
        Assert.Equal(0f, held.Transform.Position.X, 0.01f);
        Assert.Equal(0f, held.Transform.Position.Z, 0.01f);
    }

    /// <summary>
    /// The limit is 30° in all three rows, but only Limited should stop there, within 4° either
    /// way. Locked must stay under 1°, and Free must swing past 60°, which shows that the limit is
    /// ignored in those modes.
    /// </summary>
    [Theory]
    [InlineData(ConfigurableJointMotion.Limited, 30f, 26f, 34f)]
    [InlineData(ConfigurableJointMotion.Locked, 30f, 0f, 1f)]
    [InlineData(ConfigurableJointMotion.Free, 30f, 60f, 180f)]
    public void A_swing_axis_limits_how_far_a_hanging_arm_may_turn(ConfigurableJointMotion swing, float limit, float lowest, float highest)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var shoulder = scene.Box(new Vector3(0f, 3f, 0f), new Vector3(0.2f), "Shoulder");
        shoulder.IsKinematic = true;

        // An arm hanging along −y from the shoulder, its joint's twist axis along the arm.
        var arm = scene.Box(new Vector3(0f, 2.5f, 0f), new Vector3(0.1f, 1f, 0.1f), "Arm");
        var joint = arm.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = shoulder;
        // The arm's centre is at y = 2.5, so this anchor half a metre up lands at y = 3, the
        // shoulder's centre.
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        joint.Axis = -Vector3.UnitY;
        joint.SecondaryAxis = Vector3.UnitX;
        joint.SetLinearMotion(ConfigurableJointMotion.Locked);
        joint.AngularXMotion = ConfigurableJointMotion.Locked;
        joint.AngularYMotion = swing;
        // Both swing axes get the same mode and limit, so the result does not depend on which of
        // them the push turns.
        joint.AngularZMotion = swing;
        joint.AngularYLimit = limit;
        joint.AngularZLimit = limit;

        // A steady push sideways at the arm's end swings it up toward the horizontal.
        for (var i = 0; i < 150; i++)
        {
            arm.AddForceAtPosition(new Vector3(0f, 0f, 20f), arm.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f)));
            scene.Simulate(1);
        }

        var down = Vector3.Transform(-Vector3.UnitY, arm.Transform.Rotation);
        // Rounding can take the dot product of two unit vectors slightly past 1, where Acos
        // returns not-a-number, hence the clamp.
        float swung = MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1f, 1f)) * (180f / MathF.PI);
        Assert.InRange(swung, lowest, highest);
        Assert.Equal(3f, shoulder.Transform.Position.Y, 0.001f);
    }

    /// <summary>
    /// Gives the angle between two rotations from their dot product, which is the cosine of half
    /// that angle. The absolute value is needed because q and −q are the same rotation, and the cap
    /// at 1 keeps Acos defined. For a 90° turn the dot is 0.7071, Acos gives 45°, and doubling
    /// gives 90°.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
