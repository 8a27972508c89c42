using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>What the car does each frame beside its physics: wheel visuals, ground effects, engine sound.</summary>
[Collection(CoreStatics.Name)]
public sealed class ArcadeCarFrameTests
{
    private const string GrindKey = "cart_wheel_grind";

    [Fact]
    public void TheWheelVisualsStandARadiusAboveTheirContact_SpinTogetherByTheGroundSpeed_AndStopWhileTheCarBrakes()
    {
        using var rig = new CarRig(visuals: true);
        rig.Settle();
        rig.Body.Velocity = rig.Car.Transform.Forward * 8f;
        rig.Run(2);
        Assert.InRange(rig.Car.axles[0].wheelDataR.visualRotationRad % (2f * MathF.PI), 0.5f, 5.8f);

        foreach (var axle in rig.Car.axles)
        {
            foreach (var (visual, wheel) in new[] { (axle.wheelVisualLeft!, axle.wheelDataL), (axle.wheelVisualRight!, axle.wheelDataR) })
            {
                Assert.True(wheel.isOnGround);
                Assert.Equal(wheel.touchPoint.Point.Y + axle.radius, visual.Transform.Position.Y, 2);
                Assert.Equal(new Vector3(axle.radius), visual.Transform.LocalScale);
            }

            // The left wheel is turned half round and spun the other way: in the world both hubs point the same way.
            var left = Vector3.Transform(Vector3.UnitY, axle.wheelVisualLeft!.Transform.Rotation);
            var right = Vector3.Transform(Vector3.UnitY, axle.wheelVisualRight!.Transform.Rotation);
            Assert.True(Vector3.Distance(left, right) < 0.01f, $"hubs {left} and {right}");
        }

        // Rolling at 8 m/s on wheels of 0.15 m: 8 / 0.15 radians a second.
        var rear = rig.Car.axles[1].wheelDataR;
        var before = rear.visualRotationRad;
        var speed = rig.Speed;
        rig.Run();
        Assert.InRange((rear.visualRotationRad - before) / (speed / 0.15f * CarRig.Step), 0.98f, 1.02f);

        // Full reverse above 5 m/s brakes: braking wheels do not spin.
        rig.Input.accelerate = -1f;
        rig.Run();
        Assert.True(rig.Car.isBrake);
        before = rear.visualRotationRad;
        rig.Run();
        Assert.Equal(before, rear.visualRotationRad);
    }

    [Fact]
    public void EachWheelGetsItsGroundEffect_WhoseRateFollowsTheSpeedOnTheGroundAndIsZeroInTheAir_AndPausesWithTheGame()
    {
        using var rig = new CarRig(configure: car =>
        {
            var catalog = new ContentCatalog();
            catalog.AddText(GrindKey, ContentKind.Template, """
                { "name": "Grind", "components": [ { "$type": "ParticleSystem" } ],
                  "children": [ { "name": "Spray", "components": [ { "$type": "ParticleSystem" }, { "$type": "WorldParticleTag" } ] } ] }
                """);
            Assets.UseCatalog(catalog);
            Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
            Assets.BackgroundReads = false;
            car.wheelGroundFX = new AssetReference(GrindKey);
            foreach (var axle in car.axles)
            {
                axle.wheelGroundFXLeft = Parent(car, "FX L", -0.3f, axle.offset.X);
                axle.wheelGroundFXRight = Parent(car, "FX R", 0.3f, axle.offset.X);
            }
        });
        rig.Settle();

        var wheels = rig.Car.axles.SelectMany(a => new[] { (a.wheelDataL, a.wheelGroundFXLeft!), (a.wheelDataR, a.wheelGroundFXRight!) }).ToArray();
        foreach (var (wheel, parent) in wheels)
        {
            Assert.NotNull(wheel.groundGrindFX);
            Assert.Same(parent, wheel.groundGrindFX!.Transform.Parent);
            Assert.NotNull(wheel.worldRotFX);
            Assert.NotNull(wheel.worldRotFX!.GetComponent<Quillfrost.Characters.WorldParticleTag>());
        }

        // Rolling at 6 m/s: the default rate is 20 a second at 50 m/s, so 2.4; the spray keeps the parent's world turn.
        rig.Body.Velocity = rig.Car.Transform.Forward * 6f;
        rig.Run();
        foreach (var (wheel, parent) in wheels)
        {
            Assert.Equal(rig.Car.speedThisFrame * 0.4f, wheel.groundGrindFX!.emission.rateOverTime.constant, 3);
            Assert.True(MathF.Abs(Quaternion.Dot(parent.Rotation, wheel.worldRotFX!.Transform.LocalRotation)) > 0.99999f);
        }

        rig.Car.PauseGame(false);
        Assert.All(wheels, w => Assert.True(w.Item1.groundGrindFX!.isPlaying));
        rig.Car.PauseGame(true);
        Assert.All(wheels, w => Assert.True(w.Item1.groundGrindFX!.isPaused));

        rig.Body.Position += new Vector3(0f, 30f, 0f);
        rig.Run();
        Assert.All(wheels, w => Assert.Equal(0f, w.Item1.groundGrindFX!.emission.rateOverTime.constant));
    }

    [Fact]
    public void TheTargetSpeedModelAsksAtMostMaxAccelAStep_AndTheEngineSpeedEasesTowardWhatThatAccelerationGives()
    {
        EngineSound? sound = null;
        using var rig = new CarRig(configure: car =>
        {
            sound = car.SceneObject.AddComponent<EngineSound>();
            car.enginesound = sound;
            car.accelerationToRPM = AnimationCurve.Linear(-10f, 0f, 10f, 8000f);
        });
        // Settled in the over-time model: the target-speed one drives toward the curve's middle with no throttle.
        rig.Settle();
        rig.Car.AccelerateOverTime = false;

        // Full throttle at rest: the curve's top, 100 km/h, is far off, so the step asks for maxAccel (5 m/s).
        var from = sound!.engineCurrentRPM;
        rig.Input.accelerate = 1f;
        rig.Input.steering = 0.5f;
        rig.Run();
        Assert.True(rig.Car.isAcceleration);
        Assert.Equal(5f, rig.Car.accThisFrame);
        Assert.Equal(rig.Body.Mass * 5f * CarRig.Step, rig.Car.accelerationForceMagnitude, 3);
        Assert.Equal(17.5f, rig.Car.axles[0].steerAngle, 1);

        // One frame of a fresh 0.2 s out-quadratic ease: a tenth of its time covers 1 − 0.9² of the way.
        Assert.Equal(6000f, rig.Car.rpmTarget, 1);
        Assert.Equal(from + ((6000f - from) * 0.19f), sound.engineCurrentRPM, 1);
        rig.Run(60);
        Assert.InRange(sound.engineCurrentRPM, 5999f, 6001f);

        // No throttle maps to the middle of the curve's range (50 km/h); at 36 km/h that is 14 km/h more. Full reverse
        // maps to 0 km/h: slowing by all of the speed at once (the cap holds only upward), with no brake.
        foreach (var (throttle, expected) in new[] { (0f, 14f / 3.6f), (-1f, -10f) })
        {
            rig.Body.Velocity = rig.Car.Transform.Forward * 10f;
            rig.Input.accelerate = throttle;
            rig.Run();
            Assert.Equal(expected, rig.Car.accThisFrame, 1);
            Assert.False(rig.Car.isBrake);
        }

        // Forward asked while rolling back faster than 5 m/s: a brake.
        rig.Body.Velocity = rig.Car.Transform.Forward * -8f;
        rig.Input.accelerate = 1f;
        rig.Run();
        Assert.True(rig.Car.isBrake);
        Assert.Equal(1f - CarRig.Step, rig.Car.brakeSlipperyTiresTime, 5);
    }

    [Fact]
    public void LetGoTheSteeringReturnsToTheCentreAtItsResetRate_WithoutOvershooting()
    {
        using var rig = new CarRig();
        rig.Settle();
        rig.Input.steering = -1f;
        rig.Run(5);
        Assert.Equal(-10f, rig.Car.axles[0].steerAngle, 1);

        // At rest the reset rate is 30° a second: 0.6° a step of 0.02 s, and it stops at 0.
        rig.Input.steering = 0f;
        rig.Run();
        Assert.Equal(-9.4f, rig.Car.axles[0].steerAngle, 1);
        rig.Run(20);
        Assert.Equal(0f, rig.Car.axles[0].steerAngle);
    }

    private static Transform Parent(ArcadeCar car, string name, float x, float z)
    {
        var parent = new SceneObject(name);
        parent.Transform.SetParent(car.Transform, false);
        parent.Transform.LocalPosition = new Vector3(x, 0f, z);
        return parent.Transform;
    }
}
