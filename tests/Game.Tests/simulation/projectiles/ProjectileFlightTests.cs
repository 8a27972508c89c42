using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Transforms;
using Engine.Physics;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>Projectile flight: the batched hit rays along each frame's segment, the end of every flight reported once, and the spin.</summary>
[Collection(CoreStatics.Name)]
public class ProjectileFlightTests
{
    private static readonly Vector3 Far = new(0, 0, 10);

    [Fact]
    public void AFlightThatHitsNothingGetsTheEmptyHitInTheFrameAfterItsLastPassAndItsEntityIsGone()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var projectile = rig.Launch(Vector3.Zero, Far);

        rig.Step(4);
        Assert.Empty(rig.Calls);
        rig.Step();

        var call = Assert.Single(rig.Calls);
        Assert.Equal((5, projectile), (call.Frame, call.Entity));
        Assert.Null(call.Hit.Transform);
        Assert.Equal((Vector3.Zero, 0f, false), (call.Hit.Point, call.Hit.Distance, call.Hit.HasCollider));
        Assert.False(host.Manager.Exists(projectile));
        rig.Step(3);
        Assert.Single(rig.Calls);
    }

    [Fact]
    public void AFlightThatCrossesABoxIsAtTheHitPointWhenItsCallbackRunsOneFrameAfterThatSegment()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var box = ProjectileRig.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        var projectile = rig.Launch(Vector3.Zero, Far);

        // Frame 1 flies 0 to 2.5, frame 2 flies 2.5 to 5 and strikes the box's face at 4.5.
        rig.Step(2);
        Assert.Empty(rig.Calls);
        Assert.True(host.Manager.HasComponent<HitResult>(projectile));
        rig.Step();

        var call = Assert.Single(rig.Calls);
        Assert.Equal(3, call.Frame);
        Assert.Equal(box.Transform, call.Hit.Transform);
        Assert.Equal(new Vector3(0, 0, 4.5f), call.Hit.Point);
        Assert.Equal(2f, call.Hit.Distance, 1e-4);
        Assert.Equal(call.Hit.Point, call.Translation);
        Assert.False(host.Manager.Exists(projectile));
    }

    [Fact]
    public void AHitInTheFrameOfTheLastPassCountsAsAHitAndAStoppedFlightGetsTheEmptyHit()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var box = ProjectileRig.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        var lastPass = rig.Launch(Vector3.Zero, new Vector3(0, 0, 5));
        var stopped = rig.Launch(new Vector3(5, 0, 0), new Vector3(5, 0, 10), 4f, tagId: 3);
        rig.Step();
        TweenApi.StopByTag(3);

        rig.Step(5);

        Assert.Equal(2, rig.Calls.Count);
        // Stopped between frames 1 and 2: its callback runs in frame 2, with no hit.
        var stop = rig.Calls.Single(c => c.Entity == stopped);
        Assert.Equal((2, false), (stop.Frame, stop.Hit.HasCollider));
        var hit = rig.Calls.Single(c => c.Entity == lastPass);
        Assert.Equal((5, box.Transform), (hit.Frame, hit.Hit.Transform));
    }

    [Fact]
    public void APausedProjectileKeepsTestingItsLastSegmentSoSomethingMovingIntoItEndsTheFlight()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var projectile = rig.Launch(Vector3.Zero, Far);
        rig.Step(2);
        TweenApi.PauseAll();
        rig.Step(2);
        Assert.Equal(new Vector3(0, 0, 2.5f), host.Manager.GetComponent<PrevTranslation>(projectile).Value);

        var box = ProjectileRig.Box(new Vector3(0, 0, 3.5f), new Vector3(2, 2, 1));
        rig.Step(2);

        var call = Assert.Single(rig.Calls);
        Assert.Equal((6, box.Transform), (call.Frame, call.Hit.Transform));
        Assert.Equal(new Vector3(0, 0, 3f), call.Translation);
    }

    [Fact]
    public void ARayHitReportedAtDistanceZeroIsNoHit()
    {
        using var host = TweenHost.Create(0.25);
        host.World.Raycaster = new FixedRaycaster(new RaycastHit { ColliderId = 7, Point = Vector3.One, Distance = 0f });
        var rig = new ProjectileRig(host);
        rig.Launch(Vector3.Zero, Far);

        rig.Step(5);

        var call = Assert.Single(rig.Calls);
        Assert.Equal((5, false), (call.Frame, call.Hit.HasCollider));
    }

    [Fact]
    public void WithNoProjectileNoRayIsCastAndTheHitSystemDoesNotRun()
    {
        using var host = TweenHost.Create(0.25);
        var caster = new FixedRaycaster(default);
        host.World.Raycaster = caster;
        TweenApi.MoveEntity(host.Manager.CreateEntity(), 10f, Far, Vector3.Zero);
        var system = host.World.GetExistingSystem<TranslateHitPositionSystem>()!;

        host.Step(3);
        Assert.Equal(0, caster.Batches);
        Assert.False(system.IsRunning);

        new ProjectileRig(host).Launch(Vector3.Zero, Far, 10f);
        host.Step(3);
        Assert.Equal(3, caster.Batches);
        Assert.True(system.IsRunning);
    }

    [Fact]
    public void ASpinIsRebuiltFromItsStartRotationAtTheTweensTimeWhateverTheFrameTimes()
    {
        using var host = TweenHost.Create();
        var from = VectorMath.RotateY(0.3f);
        var held = VectorMath.RotateZ(1f);
        Entity Spinner(float y, float x, Quaternion rotation)
        {
            var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 10f, Far, Vector3.Zero);
            host.Manager.AddComponent(entity, new Rotation { Value = rotation });
            host.Manager.AddComponent(entity, new TransformRotation { From = from, YRotatePerSecond = y, XRotatePerSecond = x });
            return entity;
        }

        var xOnly = Spinner(0f, 0.7f, Quaternion.Identity);
        var both = Spinner(1.1f, 0.7f, Quaternion.Identity);
        var still = Spinner(0f, 0f, held);

        // The world stepped by hand through uneven frames that add up to 2 s.
        double elapsed = 0;
        foreach (var delta in new[] { 0.125f, 0.375f, 0.5f, 0.25f, 0.75f })
        {
            elapsed += delta;
            host.World.SetTime(elapsed, delta);
            host.World.Update();
        }

        Assert.Equal(2f, host.Base(xOnly).Time);
        AssertSameRotation(VectorMath.RotateX(1.4f) * from, host.Manager.GetComponent<Rotation>(xOnly).Value);
        AssertSameRotation(VectorMath.RotateX(1.4f) * VectorMath.RotateY(2.2f) * from, host.Manager.GetComponent<Rotation>(both).Value);
        Assert.Equal(held, host.Manager.GetComponent<Rotation>(still).Value);
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} vs {actual}");
}
