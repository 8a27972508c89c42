/*
 * Pins the arithmetic of DampedSpring, which moves a transform's position, rotation or scale
 * through a state pulled back to rest. A force changes the velocity and the state at once, and
 * FixedStep, called by hand here, then applies pull, damping and pending soft-force shares before
 * writing to the transform. Expected values are worked out from those steps, so a change to their
 * order shows up as a wrong number. Several cases use Loose, where nothing but forces changes the
 * velocity, to read the sum of forces directly.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class DampedSpringTests
{
    [Fact]
    public void APushUpComesBackAndSnapsToRest()
    {
        using var core = CoreHost.Create();
        var t = new SceneObject("camera").Transform;
        var spring = new DampedSpring(t, DampedSpring.UpdateMode.Position);
        // With no time scaling the push becomes velocity 1, and that velocity moves the state in
        // the same call, before any step has run.
        spring.AddForce(new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 1, 0), spring.State);

        // Pull: v = 1 + (0 − 1)·0.5 = 0.5, damped to 0.375; the state rises to 1.375.
        spring.FixedStep();
        Assert.Equal(1.375f, t.LocalPosition.Y, 6);

        // v = 0.375 + (0 − 1.375)·0.5 = −0.3125, damped to −0.234375.
        spring.FixedStep();
        Assert.Equal(1.140625f, t.LocalPosition.Y, 6);

        // Tracking the minimum proves the overshoot, which the final position alone could not
        // show.
        var lowest = float.MaxValue;
        for (var step = 0; step < 200; step++)
        {
            spring.FixedStep();
            lowest = MathF.Min(lowest, t.LocalPosition.Y);
        }

        // It swings below rest and settles where it counts as at rest (within 1e-5), then stays.
        Assert.True(lowest < 0f);
        // The limit applies to a squared length, so it is about the square of 1e-5.
        Assert.True(t.LocalPosition.LengthSquared() < 9.9999994e-11f);
        var settled = t.LocalPosition;
        spring.FixedStep();
        Assert.Equal(settled, t.LocalPosition);
    }

    [Fact]
    public void ASpeedBelowTheMinimumSnapsTheStateToRest()
    {
        using var core = CoreHost.Create();
        var t = new SceneObject("o").Transform;
        // The tiny stiffness makes the first step's speed about 1e-8 from a state one unit off
        // rest. That is under the minimum, so the state jumps to rest instead of creeping there.
        var spring = new DampedSpring(t, DampedSpring.UpdateMode.Position) { Stiffness = new Vector3(1e-8f) };
        spring.State = new Vector3(0, 1, 0);
        spring.FixedStep();
        Assert.Equal(Vector3.Zero, spring.State);
        Assert.Equal(Vector3.Zero, spring.Velocity);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void ASpringAtRestStillAppliesItsValueEachStep()
    {
        using var core = CoreHost.Create();
        var t = new SceneObject("o").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        // The constructor takes the transform's current local position as the rest value, so the
        // later move to (9, 9, 9) is overwritten with (1, 2, 3) by the next step.
        var spring = new DampedSpring(t, DampedSpring.UpdateMode.Position);
        t.LocalPosition = new Vector3(9, 9, 9);
        spring.FixedStep();
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(Vector3.Zero, spring.Velocity);
    }

    [Fact]
    public void InSlowMotionAPushIsScaledUpSoItMovesAsFar()
    {
        using var core = CoreHost.Create();
        var spring = new DampedSpring(new SceneObject("o").Transform, DampedSpring.UpdateMode.PositionAdditiveLocal);
        Time.TimeScale = 0.5f;
        spring.AddForce(new Vector3(1, 0, 0));
        // The force is divided by the time scale, 1 / 0.5 = 2, and the state then moves by
        // velocity times time scale, 2 · 0.5 = 1, the same distance as at full speed.
        Assert.Equal(new Vector3(2, 0, 0), spring.Velocity);
        Assert.Equal(new Vector3(1, 0, 0), spring.State);
    }

    /// <summary>
    /// The rows cover the limits on the step count: 0 is raised to 1 and 500 is cut to 120. With
    /// 2.5 the share is 6 / 2.5 = 2.4 but only two whole steps deliver it, so 4.8 of the 6 arrives.
    /// </summary>
    [Theory]
    [InlineData(3f, 3, 3)]
    [InlineData(0f, 1, 1)]
    [InlineData(500f, 120, 120)]
    [InlineData(2.5f, 2.5f, 2)]
    public void ASoftForceArrivesInEqualSharesOverItsSteps(float frames, float divisor, int arrivals)
    {
        using var core = CoreHost.Create();
        var spring = Loose(new SceneObject("o").Transform);
        var force = new Vector3(0, 0, 6);
        var share = force / divisor;
        spring.AddSoftForce(force, frames);
        // The first share is applied inside AddSoftForce itself, so the loop starts at step 2.
        Assert.Equal(share, spring.Velocity);
        // Two extra steps past the last arrival check that nothing further is added.
        for (var step = 2; step <= arrivals + 2; step++)
        {
            spring.FixedStep();
            var expected = share * Math.Min(step, arrivals);
            Assert.True(Vector3.Distance(expected, spring.Velocity) < 1e-4f, $"step {step}: {spring.Velocity} for {expected}");
        }
    }

    [Fact]
    public void WithTimeStoppedASoftForceStaysFinite()
    {
        using var core = CoreHost.Create();
        var spring = Loose(new SceneObject("o").Transform);
        Time.TimeScale = 0f;
        spring.AddForce(new Vector3(0, 4, 0));
        spring.AddSoftForce(new Vector3(0, 4, 0), 2f);
        // At time scale 0 the forces are not divided by it: 4 from the direct push plus the first
        // soft share of 4 / 2 = 2 gives 6. The state stays put because its movement is multiplied
        // by 0.
        Assert.Equal(new Vector3(0, 6, 0), spring.Velocity);
        Assert.Equal(Vector3.Zero, spring.State);

        spring.FixedStep();
        // The second soft share of 2 still arrives on a step while time is stopped.
        Assert.Equal(new Vector3(0, 8, 0), spring.Velocity);
        Assert.Equal(Vector3.Zero, spring.State);

        // Once time runs again the kept velocity moves the value with the next push.
        Time.TimeScale = 1f;
        spring.AddForce(new Vector3(0, 1, 0));
        // The velocity becomes 8 + 1 = 9, and the state moves by all of it from zero.
        Assert.Equal(new Vector3(0, 9, 0), spring.State);
    }

    [Fact]
    public void AFadeInLetsForcesCountFromNothingToFullOverItsLength()
    {
        // Frames of 0.25 s make four steps exactly one second, half of the two-second fade.
        using var core = CoreHost.Create(0.25);
        var spring = Loose(new SceneObject("o").Transform);
        spring.ForceVelocityFadeIn(2f);
        spring.AddForce(new Vector3(1, 0, 0));
        Assert.Equal(Vector3.Zero, spring.Velocity);

        core.Step(4);
        spring.FixedStep();
        spring.Stop();
        spring.AddForce(new Vector3(1, 0, 0));
        Assert.Equal(0.5f, spring.Velocity.X, 5);

        core.Step(4);
        spring.FixedStep();
        // The previous push left a velocity of 0.5. Without clearing it the next push would read
        // 1.5 instead of 1.
        spring.Stop(includeSoftForce: true);
        spring.AddForce(new Vector3(1, 0, 0));
        Assert.Equal(1f, spring.Velocity.X, 5);
    }

    [Fact]
    public void WithAutoUpdateOffTheSpringDrivesItsTransformUntilTheNextRefresh()
    {
        using var core = CoreHost.Create();
        var t = new SceneObject("o").Transform;
        var spring = new DampedSpring(t, DampedSpring.UpdateMode.Position, autoUpdate: false);
        spring.AddForce(new Vector3(0, 1, 0));
        spring.FixedStep();
        Assert.NotEqual(Vector3.Zero, t.LocalPosition);

        // Switching automatic updates off takes effect at this call; up to here the spring still
        // wrote to its transform.
        spring.RefreshUpdateMode();
        var held = t.LocalPosition;
        spring.AddForce(new Vector3(0, 1, 0));
        spring.FixedStep();
        Assert.Equal(held, t.LocalPosition);
    }

    [Fact]
    public void AdditiveModesAddTheValueInTheirOwnSpace()
    {
        using var core = CoreHost.Create();
        var turned = new SceneObject("turned").Transform;
        turned.EulerAngles = new Vector3(0, 90, 0);
        var self = Loose(turned, DampedSpring.UpdateMode.PositionAdditiveSelf);
        self.State = new Vector3(0, 0, 1);
        self.RestState = self.State;
        self.FixedStep();
        // A yaw of 90 degrees turns the object's own forward (0, 0, 1) into world (1, 0, 0), so
        // the offset was applied in the object's space.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), turned.Position) < 1e-5f, turned.Position.ToString());

        var spun = new SceneObject("spun").Transform;
        var rotation = Loose(spun, DampedSpring.UpdateMode.RotationAdditiveLocal);
        rotation.State = new Vector3(0, 10, 0);
        rotation.RestState = rotation.State;
        // An additive mode adds the state again on each step, so two steps of 10 degrees give 20.
        rotation.FixedStep();
        rotation.FixedStep();
        Assert.Equal(20f, spun.LocalEulerAngles.Y, 3);

        var grown = new SceneObject("grown").Transform;
        var scale = new DampedSpring(grown, DampedSpring.UpdateMode.Scale);
        // The rest value of a scale spring comes from the transform's scale of one, not from zero.
        Assert.Equal(Vector3.One, scale.RestState);
        scale.AddForce(new Vector3(1, 1, 1));
        scale.FixedStep();
        Assert.True(grown.LocalScale.X > 1f);
    }

    /// <summary>A spring without pull or damping, so its velocity only sums the forces.</summary>
    private static DampedSpring Loose(Transform t, DampedSpring.UpdateMode mode = DampedSpring.UpdateMode.PositionAdditiveLocal) =>
        new(t, mode, autoUpdate: true)
        {
            Stiffness = Vector3.Zero,
            Damping = Vector3.One,
        };
}
