/*
 * Puts an ArcadeCar on a CarRig and checks its driving rules step by step: throttle and brake
 * thresholds, drive from the acceleration curve, resets, wheel contact, hand brake grip, steering
 * geometry and the rotation limit. A typical test settles the rig, sets the body's velocity and
 * the input, calls Run for a number of 0.02 s steps and reads the car's state. Velocity and input
 * must be set before Run, because the step works from them. Where a change over one step is
 * measured, an earlier step runs first so that the reading starts from a state the car has already
 * worked on.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// Tests of one xUnit collection do not run beside each other. That matters here because the pause
/// test changes the static TimeTracker.fixedDeltaTime, which other cars would see.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ArcadeCarTests(ITestOutputHelper output)
{
    [Fact]
    public void WhileTheGameIsPausedTheCarAppliesNoForceAndItsTimersStand()
    {
        // In the air without gravity, tilted and moving: any force or torque of the car would show.
        using var rig = new CarRig(at: new Vector3(0f, 50f, 0f));
        rig.Body.UseGravity = false;
        // Without drag or gravity nothing but the car can change the velocities, so they can be
        // compared exactly.
        rig.Body.AngularDrag = 0f;

        // The physics engine takes gravity's going one step late.
        rig.Run();
        // Pose and velocities are set after the extra step, which wipes out what gravity still did
        // in it.
        rig.Body.Rotation = EulerAngles.ToRotation(new Vector3(0f, 0f, 20f));
        rig.Body.Velocity = new Vector3(1f, 0f, 2f);
        rig.Body.AngularVelocity = Vector3.Zero;
        (rig.Input.accelerate, rig.Input.steering, rig.Input.handBrake) = (1f, 1f, true);
        // The timers below start at 0.5, which is neither empty nor their full 1 or 2.2 s, so both
        // running down and being refilled would show.
        rig.Car.HasHandBreak = true;
        (rig.Car.afterFlightSlipperyTiresTime, rig.Car.brakeSlipperyTiresTime, rig.Car.handBrakeSlipperyTiresTime) = (0.5f, 0.5f, 0.5f);

        // A step length of zero stands for the pause. Fifty steps let even a small leak per step
        // add up.
        TimeTracker.fixedDeltaTime = 0f;
        rig.Run(50);
        Assert.Equal(new Vector3(1f, 0f, 2f), rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        Assert.Equal((0.5f, 0.5f, 0.5f), (rig.Car.afterFlightSlipperyTiresTime, rig.Car.brakeSlipperyTiresTime, rig.Car.handBrakeSlipperyTiresTime));
        Assert.Equal(0f, rig.Car.axles[0].steerAngle);

        // Unpaused, one step in the air rights the car and steers; the air timer is set and starts running.
        TimeTracker.fixedDeltaTime = CarRig.Step;
        rig.Run();
        Assert.NotEqual(Vector3.Zero, rig.Body.AngularVelocity);
        Assert.True(rig.Car.axles[0].steerAngle > 0f);
        // The timer is refilled and counted down within the same step: 1 − 0.02 = 0.98 s, and for
        // the hand brake 2.2 − 0.02 = 2.18 s.
        Assert.Equal(1f - CarRig.Step, rig.Car.afterFlightSlipperyTiresTime, 5);
        Assert.Equal(2.2f - CarRig.Step, rig.Car.handBrakeSlipperyTiresTime, 5);
    }

    /// <summary>
    /// The pairs sit on both sides of the strict 0.4 limit. The same throttle of -0.41 reverses at
    /// rest but brakes at 8 m/s forward, while full throttle at 4 m/s backward still drives, since
    /// 4 is below the 5 m/s needed for a brake.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false, false, false)]
    [InlineData(0.41f, 0f, true, false, false)]
    [InlineData(-0.4f, 0f, false, false, false)]
    [InlineData(-0.41f, 0f, false, true, false)]
    [InlineData(-0.4f, 8f, false, false, false)]
    [InlineData(-0.41f, 8f, false, false, true)]
    [InlineData(0.41f, -8f, false, false, true)]
    [InlineData(1f, -4f, true, false, false)]
    public void AThrottleOfFourTenthsOrLessNeitherDrivesNorBrakes_AndAnOppositeOneBrakesAboveFiveMetresASecond(
        float throttle, float speed, bool accelerates, bool reverses, bool brakes)
    {
        using var rig = new CarRig();
        rig.Settle();
        rig.Body.Velocity = rig.Car.Transform.Forward * speed;
        rig.Input.accelerate = throttle;
        rig.Run();

        Assert.Equal((accelerates, reverses, brakes), (rig.Car.isAcceleration, rig.Car.isReverseAcceleration, rig.Car.isBrake));
        // Samples one wheel of each axle, on opposite sides; in the braking cases both must brake.
        Assert.Equal(brakes, rig.Car.axles[1].brakeLeft && rig.Car.axles[0].brakeRight);
        // The drive is zero while braking as well as while coasting.
        Assert.Equal(!accelerates && !reverses, rig.Car.accelerationForceMagnitude == 0f);
        // A brake sets the timer to 1 s and the same step takes 0.02 s off; without one it stays
        // at 0.
        Assert.Equal(brakes ? 1f - CarRig.Step : 0f, rig.Car.brakeSlipperyTiresTime, 5);
    }

    [Fact]
    public void AtTheSpeedTheAccelerationCurvesLastKeyReachesTheDriveImpulseIsZero()
    {
        using var rig = new CarRig();
        // The curve is in km/h and speeds are in m/s, so its top of 100 km/h is 27.8 m/s.
        var top = 100f / 3.6f;
        Assert.Equal(0f, rig.Car.GetAccelerationForceMagnitude(rig.Car.accelerationCurve, top, CarRig.Step));
        // Past the last key the result stays at zero and does not turn into a negative, slowing
        // impulse.
        Assert.Equal(0f, rig.Car.GetAccelerationForceMagnitude(rig.Car.accelerationCurve, top + 3f, CarRig.Step));
        Assert.True(rig.Car.GetAccelerationForceMagnitude(rig.Car.accelerationCurve, top - 0.5f, CarRig.Step) > 0f);

        rig.Settle();
        rig.Body.Velocity = rig.Car.Transform.Forward * (top + 0.01f);
        rig.Input.accelerate = 1f;
        rig.Run();
        // The throttle still counts as driving when the curve has nothing left to add.
        Assert.True(rig.Car.isAcceleration);
        Assert.Equal(0f, rig.Car.accelerationForceMagnitude);
    }

    [Fact]
    public void AtThirtySixKilometresAnHourOneFullThrottleStepAddsWhatTheCurveAddsInThatStep()
    {
        using var rig = new CarRig();
        rig.Body.AngularDrag = 0f;
        rig.Settle();
        rig.Body.Velocity = rig.Car.Transform.Forward * 10f;
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Input.accelerate = 1f;
        rig.Run();
        var before = rig.Speed;
        rig.Run();

        // The default curve, 100 km/h over 5 s, adds 20 km/h a second: 0.4 km/h in a step of 0.02 s.
        var added = (rig.Speed - before) * 3.6f;
        Assert.InRange(added, 0.38f, 0.42f);
        // The speed is turned into a time on the curve, moved one step on and read back. At 36
        // km/h that is 36 / 20 = 1.8 s, and at 1.82 s the curve gives 36.4 km/h. The 0.4 km/h
        // gained, divided by 3.6 and multiplied by the mass, is the impulse.
        Assert.Equal(rig.Body.Mass * (rig.Car.accelerationCurve.Evaluate((before * 3.6f / 20f) + CarRig.Step) - (before * 3.6f)) / 3.6f, rig.Car.accelerationForceMagnitude, 1);
    }

    [Fact]
    public void AtFullThrottleFromRestTheCartRunsUpToAHundredKilometresAnHour()
    {
        using var rig = new CarRig();
        rig.Settle();
        rig.Input.accelerate = 1f;
        // Each step drives toward where the curve goes one step later, so the last of the 100 km/h comes slowly.
        var steps = 0;
        // Speed mark in km/h to the time in seconds at which it was first reached.
        var reached = new Dictionary<int, float>();
        // The cap of 1000 steps, 20 s of driving, ends the loop if the cart does not get there.
        while (rig.Speed * 3.6f < 99.5f && steps < 1000)
        {
            rig.Run();
            steps++;
            foreach (var mark in new[] { 50, 90, 99 })
            {
                if (rig.Speed * 3.6f >= mark && !reached.ContainsKey(mark))
                {
                    reached[mark] = steps * CarRig.Step;
                }
            }
        }

        // Must come before the output line: a cart at 99.5 km/h has passed the three marks, so the
        // lookups there find their keys.
        Assert.True(rig.Speed * 3.6f >= 99.5f, $"after {steps * CarRig.Step:0.00} s the cart runs {rig.Speed * 3.6f:0.0} km/h");
        output.WriteLine($"full throttle from rest: 50 km/h at {reached[50]:0.00} s, 90 at {reached[90]:0.00} s, 99 at {reached[99]:0.00} s, 99.5 at {steps * CarRig.Step:0.00} s");
    }

    [Fact]
    public void AResetWithNothingBelowGoesToTheFallbackPoint_AndOverGroundFourMetresAboveIt()
    {
        // The rig's floor does not reach this far out, so a ray down finds no ground.
        using var rig = new CarRig(at: new Vector3(500f, 10f, 500f));
        rig.Input.boost = true;
        rig.Run();
        rig.Input.boost = false;
        AssertAt(ArcadeCar.ResetFallbackPoint, rig.Car.Transform.Position);

        // Above the floor: 100 m up, down to the floor's top at 0, back up 4 m.
        rig.Body.Position = new Vector3(3f, 2f, -4f);
        rig.Input.boost = true;
        rig.Run();
        AssertAt(new Vector3(3f, 4f, -4f), rig.Car.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity with { Y = 0f });
        // The reset clears the velocity and gravity then acts for the rest of that step: 9.81 ×
        // 0.02 ≈ 0.196 m/s downward.
        Assert.Equal(-9.81f * CarRig.Step, rig.Body.Velocity.Y, 3);
        Assert.All(rig.Car.axles, a => Assert.Equal(0f, a.steerAngle));
    }

    [Fact]
    public void AResetOverNothingButTriggersAndTheCartItselfGoesToTheFallbackPoint_NotNearInfinity()
    {
        using var rig = new CarRig(at: new Vector3(500f, 10f, 500f));
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(500f, 0f, 500f);
        // The trigger lies right under the cart with its top at 0.5 m. If it counted as ground,
        // the cart would land at 4.5 m and not at the fallback point.
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        box.IsTrigger = true;
        using var log = Log.Capture();
        rig.Input.boost = true;
        rig.Run();

        AssertAt(ArcadeCar.ResetFallbackPoint, rig.Car.Transform.Position);
        Assert.Contains(log.Messages, m => m == "Reset pressed");
        Assert.Contains(log.Messages, m => m.StartsWith("Reset -", StringComparison.Ordinal) && m.Contains(", Rot ", StringComparison.Ordinal));
    }

    [Fact]
    public void AWheelWhoseSideRaysMissTheGroundIsInTheAir_EvenWhenItsCentreRayHits()
    {
        // The floor ends under the left wheels: their centres (0.04 m in from its edge) stand on it, their outer rays do not.
        using var rig = new CarRig(floor: false);
        // A kinematic body holds its pose, so the cart cannot tip off the edge before its rays are
        // cast.
        rig.Body.IsKinematic = true;
        // The edge is worked out from the cart's present X, but the body is then put at X 0, so
        // the rig must have been built at X 0. The left wheels stand 0.3 m out, which puts the
        // edge at -0.34 m.
        var edge = rig.Car.Transform.Position.X - 0.3f - 0.04f;
        // Half of the 20 m width to the right of the edge puts the floor's left face on it; the
        // top lies at height 0.
        CartStageFloor(new Vector3(edge + 10f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        rig.Body.Position = new Vector3(0f, 0.4f, 0f);
        rig.Run();

        Assert.All(rig.Car.axles, a => Assert.False(a.wheelDataL.isOnGround));
        Assert.All(rig.Car.axles, a => Assert.True(a.wheelDataR.isOnGround));
        Assert.True(rig.Car.AnyWheelInAir);
        Assert.False(rig.Car.IsAllWheelInAir);
        Assert.True(rig.Car.IsAnyPowerWheelOnGround);
    }

    /// <summary>
    /// The upward part of a slope's normal is the cosine of its angle: 0.616 at 52° and 0.588 at
    /// 54°, so the limit of 0.6 falls near 53.1°.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(52f, true)]
    [InlineData(54f, false)]
    [InlineData(70f, false)]
    public void GroundSteeperThanANormalUpOfSixTenthsCarriesNoWheel(float slope, bool carries)
    {
        // A slope rising toward the cart's front, 0.4 m below the front wheels: all three rays of each meet it there.
        using var rig = new CarRig(floor: false);
        rig.Body.IsKinematic = true;
        rig.Body.Position = new Vector3(0f, 0.4f, 0f);
        var ramp = new SceneObject("ramp");
        var turn = EulerAngles.ToRotation(new Vector3(-slope, 0f, 0f));
        var top = Vector3.Transform(Vector3.UnitY, turn);
        // Moving the centre half the box's thickness down along the normal makes the top face pass
        // through the point 0.45 m ahead, whatever the slope.
        ramp.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 0.45f) - (top * 0.5f), turn);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 6f);
        rig.Run();

        Assert.Equal(carries, rig.Car.axles[0].wheelDataL.isOnGround);
        Assert.Equal(carries, rig.Car.axles[0].wheelDataR.isOnGround);
    }

    [Fact]
    public void TheHandBrakeTakesTheGripToOnePercent_RecoversWithTheSmootherstepOverItsTime_AndLeavesEightyPercentDrive()
    {
        using var rig = new CarRig();
        rig.Car.HasHandBreak = true;
        rig.Settle();

        // Sideways at 2 m/s: full grip takes a twentieth of the slide each step, one percent of grip a two-thousandth.
        float SlideLoss(bool handBrake)
        {
            rig.Input.handBrake = handBrake;
            rig.Body.Velocity = rig.Car.Transform.Right * 2f;
            rig.Run();
            // Read after a first step, so that the hand brake has already acted on the grip. With
            // full grip the second step takes about 0.05 of the slide.
            var before = Vector3.Dot(rig.Body.Velocity, rig.Car.Transform.Right);
            rig.Run();
            return 1f - (Vector3.Dot(rig.Body.Velocity, rig.Car.Transform.Right) / before);
        }

        Assert.InRange(SlideLoss(handBrake: false), 0.04f, 0.06f);
        rig.Car.handBrakeSlipperyTiresTime = 0f;
        // One percent of 0.05 is 0.0005; the range leaves room for small disturbances on both
        // sides of zero.
        Assert.InRange(SlideLoss(handBrake: true), -0.003f, 0.003f);
        Assert.True(rig.Car.isHandBrake);

        // Let go: the grip loss follows the smootherstep of the time left over 2.2 s.
        rig.Input.handBrake = false;
        // From here the test counts the time down by itself, 5 × 0.02 = 0.1 s a pass, and compares
        // the car with that. With 1.1 s left x is 0.5 and the grip loss is 0.5 too.
        var timer = rig.Car.handBrakeSlipperyTiresTime;
        // Runs a little beyond 2.2 s so that the timer reaches zero, where the loss must be
        // exactly 0.
        for (var t = 0f; t < 2.3f; t += 0.1f)
        {
            var x = Math.Clamp(timer / 2.2f, 0f, 1f);
            Assert.Equal(x * x * x * ((x * ((6f * x) - 15f)) + 10f), rig.Car.GetHandBrakeK(), 4);
            rig.Run(5);
            timer = MathF.Max(0f, timer - (5 * CarRig.Step));
        }

        Assert.Equal(0f, rig.Car.GetHandBrakeK());

        // Full throttle with the hand brake held: the drive is 80 % of the curve's.
        rig.Body.Velocity = rig.Car.Transform.Forward * 5f;
        rig.Input.accelerate = 1f;
        rig.Input.handBrake = true;
        rig.Run();
        // Taken before the measured step, because the drive impulse is worked out from the speed
        // at which that step begins.
        var speed = Vector3.Dot(rig.Body.Velocity, rig.Car.Transform.Forward);
        rig.Run();
        var expected = rig.Car.GetAccelerationForceMagnitude(rig.Car.accelerationCurve, speed, CarRig.Step);
        Assert.Equal(0.8f, rig.Car.accelerationForceMagnitude / expected, 2);
        // With the throttle open the flag is off although the input is held, yet the drive is
        // still cut to 0.8.
        Assert.False(rig.Car.isHandBrake);
    }

    [Fact]
    public void CoincidentAxlesKeepThePlainYaw_WarnedOnce_AndTwoAxlesTurnTheInnerWheelMore()
    {
        using var rig = new CarRig();
        rig.Settle();
        rig.Input.steering = 1f;
        rig.Run(20);
        var front = rig.Car.axles[0];
        Assert.True(front.steerAngle > 0f);
        // Positive steering turns right, so the right wheel is the inner one. The axle's angle is
        // in degrees and the wheels' yaw in radians.
        Assert.True(front.wheelDataR.yawRad > front.steerAngle * MathF.PI / 180f);
        Assert.True(front.wheelDataL.yawRad < front.steerAngle * MathF.PI / 180f);

        // Both axles at one place: the turning centre cannot be found, and R = 0 / tan 0 would make NaN of a straight wheel.
        rig.Input.steering = 0f;
        // Set straight at once, since letting the steering return by itself would take many steps.
        rig.Car.axles[0].steerAngle = 0f;
        // Equal offsets make the wheelbase zero.
        rig.Car.axles[1].offset = rig.Car.axles[0].offset;
        using var log = Log.Capture();
        rig.Run(30);
        Assert.All(rig.Car.axles, a => Assert.Equal(0f, a.wheelDataL.yawRad));
        // One NaN force would spread to the body's position and spin, and stay there.
        Assert.True(float.IsFinite(rig.Body.Position.X) && float.IsFinite(rig.Body.AngularVelocity.Y));
        Assert.Single(log.Messages, m => m.StartsWith("Ackermann needs a wheelbase", StringComparison.Ordinal));

        rig.Input.steering = 1f;
        rig.Run(5);
        // Without a turning centre the left wheel takes the axle's own angle, with no difference
        // for being the outer one.
        Assert.Equal(front.steerAngle * MathF.PI / 180f, front.wheelDataL.yawRad, 5);
    }

    [Fact]
    public void OtherAxleCountsAndASteeringRearAxleAreWarnedOncePerCar()
    {
        using var rig = new CarRig();
        using var log = Log.Capture();
        // The second axle is the rear one. Its warning is provoked while the car still has two
        // axles; the third axle added later provokes the other. Twenty steps in each state would
        // repeat a warning given per step.
        rig.Car.axles[1].steerAngle = 5f;
        rig.Run(20);
        rig.Car.axles = [.. rig.Car.axles, new Axle { offset = new Vector2(-0.9f, 0f), width = 0.6f, radius = 0.15f, lengthRelaxed = 0.35f }];
        rig.Run(20);
        Assert.Single(log.Messages, m => m == "Ackermann work only for vehicles with forward steering axle.");
        Assert.Single(log.Messages, m => m == "Ackermann work only for 2 axle vehicles.");
    }

    [Fact]
    public void ThePlayersCartIsHeldByItsRotationLimitAlongThePath_ExceptInHardMode()
    {
        // Filled in by the configure callback, which runs while the rig is being built.
        RotationLimitAngle? limit = null;
        using var rig = new CarRig(configure: car =>
        {
            limit = car.SceneObject.AddComponent<RotationLimitAngle>();
            limit.limit = 30f;
            limit.twistLimit = 180f;
            car.rotationLimit = limit;
            car.isPlayer = true;
            car.limitData = new AlongZ();
        });
        // The car is not handed this object, yet its hard mode flag decides below whether the
        // limit holds.
        var runTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
        rig.Settle();
        // The component is off by now, so the turn back to 30° below does not depend on it being
        // enabled.
        Assert.False(limit!.Enabled);

        // Turned 60° off the path's way, the cart is turned back to the limit's 30° in one step; in hard mode it stays.
        rig.Body.Rotation = EulerAngles.ToRotation(new Vector3(0f, 60f, 0f));
        rig.Run();
        Assert.Equal(30f, Heading(rig.Car.Transform.Rotation), 0);

        runTime.isHardMode = true;
        rig.Body.Rotation = EulerAngles.ToRotation(new Vector3(0f, 60f, 0f));
        rig.Run();
        // A range rather than 60° exactly, as the physics of that one step may turn the cart
        // slightly.
        Assert.InRange(Heading(rig.Car.Transform.Rotation), 55f, 65f);
    }

    [Fact]
    public void AFloatingOriginResetMovesTheCartBackAndStopsIt()
    {
        using var rig = new CarRig();
        rig.Settle();
        rig.Body.Velocity = new Vector3(0f, 0f, 5f);
        var at = rig.Body.Position;
        // The argument is subtracted from the position: a cart at the origin ends at X -10, Z -20.
        rig.Car.OnOriginReset(new Vector3(10f, 0f, 20f));
        Assert.Equal(at - new Vector3(10f, 0f, 20f), rig.Body.Position);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        // Checked without a step in between: the contacts found before the move must be dropped by
        // the call itself.
        Assert.All(rig.Car.axles, a => Assert.False(a.wheelDataL.isOnGround));
    }

    private static void CartStageFloor(Vector3 centre, Vector3 size) => GameRigs.CartStage.Floor(centre, size);

    /// <summary>
    /// Heading in degrees from +Z, positive toward +X, between -180 and 180. Pitch hardly matters,
    /// as only the flat part of the forward vector is used.
    /// </summary>
    private static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Allows 1 m sideways but only 1 cm in height. The first step of a fall after a reset takes
    /// about 0.196 × 0.02 = 0.004 m, which fits.
    /// </summary>
    private static void AssertAt(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.X, expected.X - 1f, expected.X + 1f);
        Assert.InRange(actual.Y, expected.Y - 0.01f, expected.Y + 0.01f);
        Assert.InRange(actual.Z, expected.Z - 1f, expected.Z + 1f);
    }

    /// <summary>A path that runs along +Z.</summary>
    private sealed class AlongZ : IArcadeCarRotationLimit
    {
        public Vector3 GetLimitAxis() => Vector3.UnitZ;

        /// <summary>
        /// No turn means facing +Z, the same way as the axis, so a cart's heading is also its angle
        /// off the path.
        /// </summary>
        public Quaternion GetDefaultRotation() => Quaternion.Identity;
    }
}
