/*
 * Exercises the tween API from the caller's side: what each call creates, what a repeated call
 * changes, and what reaches entities and scene objects as frames run. Most tests create a
 * TweenHost with a step of 0.25 s, start tweens, advance with Step and then read components or
 * transforms, so a one-second tween moves a quarter of its way per frame and ends in the fourth.
 * Finishing takes two frames: the tween ends in one, and its callback and the removal of its
 * entity follow in the next, which is why several tests step further than the duration. The last
 * test uses a bare CoreHost instead, to see the API without a simulation world.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Transforms;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>The tween API: entity and scene-object forms, the add-if-missing rule, timers, callbacks and write-back.</summary>
[Collection(CoreStatics.Name)]
public class TweenApiTests
{
    [Fact]
    public void MovingASceneObjectWithATargetOnlyRunsOnceLinearlyFromWhereItIsAndLeavesTheObjectWhenItEnds()
    {
        using var host = TweenHost.Create(0.25);
        var obj = new SceneObject("moved");
        obj.Transform.Position = new Vector3(2, 0, 0);
        // Counted before the tween exists, so the comparison at the end shows that the tween's own
        // entity is gone and nothing else was left behind.
        int entitiesBefore = host.Manager.EntityCount;

        // No start is given, so it is taken from the object's current position. The path runs from
        // 2 to 6 and each frame adds (6 − 2) × 0.25 = 1.
        var entity = TweenApi.MoveSceneObject(obj, 1f, new Vector3(6, 0, 0));
        var tween = host.Base(entity);
        Assert.Equal((0, (byte)0, 1f), (tween.Loop, tween.PingPong, tween.Duration));
        Assert.Equal(TweenApi.DefaultTag, host.Manager.GetComponent<TweenTag>(entity).Value);
        Assert.True(host.Manager.HasComponent<TweenEaseLinear>(entity));
        Assert.True(host.Manager.HasComponent<TweenSceneObject>(entity));
        Assert.Equal(obj.Transform, host.Manager.GetLinkedSceneTransform(entity));

        var xs = new List<float>();
        // Four frames cover the pass; the fifth removes the entity, while the object stays at 6.
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            xs.Add(obj.Transform.Position.X);
        }

        Assert.Equal([3f, 4f, 5f, 6f, 6f], xs);
        Assert.False(host.Manager.Exists(entity));
        Assert.Equal(entitiesBefore, host.Manager.EntityCount);
        Assert.False(obj.IsDestroyed);
    }

    /// <summary>
    /// Covers the add-if-missing rule: a call adds only the parts the entity lacks, so a second
    /// move is ignored, while a rotation is added but follows the clock and curve already there.
    /// </summary>
    [Fact]
    public void ASecondMoveOfAMovingEntityChangesNothingAndARotationJoinsItsClock()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, new Vector3(10, 0, 0), Vector3.Zero, EaseType.linear, tagId: 3);
        host.Step();
        var before = (host.Base(entity), host.Manager.GetComponent<TweenMove>(entity), host.Manager.GetComponent<TweenTag>(entity));

        TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Vector3.One, Vector3.One);
        // Differs from the first move in duration, target, start, curve, loop, ping-pong and tag,
        // so any argument that leaked through would show in the comparison or as an extra curve
        // component.
        TweenApi.MoveEntity(entity, 5f, new Vector3(0, 99, 0), new Vector3(-5, 0, 0), EaseType.easeInExpo, loop: 4, pingPong: true, tagId: 8);
        // Neither the 9 seconds nor the spring curve takes effect, because the entity already has
        // a clock and a curve; only the rotation's end points are new.
        TweenApi.RotateEntity(entity, 9f, VectorMath.RotateY(MathF.PI), Quaternion.Identity, EaseType.spring);

        Assert.Equal(before, (host.Base(entity), host.Manager.GetComponent<TweenMove>(entity), host.Manager.GetComponent<TweenTag>(entity)));
        Assert.False(host.Manager.HasComponent<TweenEaseInExpo>(entity));
        Assert.False(host.Manager.HasComponent<TweenEaseSpring>(entity));
        host.Step();
        Assert.Equal(new Vector3(5, 0, 0), host.Position(entity));
        // After two frames the shared clock is at 0.5 and the curve is linear, hence exactly half
        // the turn. With its own 9 seconds the rotation would have barely begun.
        var halfTurn = VectorMath.Slerp(Quaternion.Identity, VectorMath.RotateY(MathF.PI), 0.5f);
        // For unit quaternions a dot product near 1 means the same orientation, which tolerates
        // rounding where comparing components exactly would not.
        Assert.True(Quaternion.Dot(halfTurn, host.Manager.GetComponent<Rotation>(entity).Value) > 0.99999f);
    }

    [Fact]
    public void RotatingByEulerAnglesInRadiansEndsAQuarterTurnAboutUp()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.RotateEntity(host.Manager.CreateEntity(), 1f, new Vector3(0, MathF.PI / 2f, 0), Vector3.Zero);
        host.Manager.AddComponent<TweenNoAutoRemove>(entity);
        host.Step(4);

        // A quarter turn about Y carries +Z onto +X. Angles read as degrees would turn it by only
        // about 1.6 degrees and fail here.
        var forward = Vector3.Transform(Vector3.UnitZ, host.Manager.GetComponent<Rotation>(entity).Value);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f, forward.ToString());
        // The up vector must come through unchanged, which rules out any tilt that the forward
        // check alone might miss.
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, host.Manager.GetComponent<Rotation>(entity).Value), new ApproxVector());
    }

    [Fact]
    public void ADelayCallsBackOnceInTheFrameAfterItsTimeRanOutAndLeavesNoEntity()
    {
        using var host = TweenHost.Create(0.25);
        int entitiesBefore = host.Manager.EntityCount;
        var calls = new List<int>();
        // The callback captures this variable, not its value, so it records the loop's frame
        // number at the time it runs.
        int frame = 0;
        var timer = TweenApi.Delay(2f, () => calls.Add(frame));
        // Timers carry the projectile tag, not the default one, which matters to code that selects
        // tweens by tag.
        Assert.Equal(TweenApi.ProjectileTag, host.Manager.GetComponent<TweenTag>(timer).Value);

        // Runs three frames beyond the expected call in frame 9, so a repeated callback would add
        // a second entry.
        for (frame = 1; frame <= 12; frame++)
        {
            host.Step();
        }

        // The time runs out in frame 8; the callback runs in frame 9, and the timer is gone with it.
        Assert.Equal([9], calls);
        Assert.False(host.Manager.Exists(timer));
        Assert.Equal(entitiesBefore, host.Manager.EntityCount);
    }

    [Fact]
    public void ASecondCompletionCallbackIsRefusedWithAWarningAndOnlyTheFirstRuns()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0.5f, Vector3.One, Vector3.Zero);
        var ran = new List<string>();
        using var log = Log.Capture();

        // The return value tells whether the callback was accepted: true for the first, false for
        // a tween that already has one, and false for an entity that is not a tween.
        Assert.True(TweenApi.OnTweenComplete(entity, () => ran.Add("first")));
        Assert.False(TweenApi.OnTweenComplete(entity, () => ran.Add("second")));
        Assert.False(TweenApi.OnTweenComplete(host.Manager.CreateEntity(), () => ran.Add("not a tween")));

        Assert.Equal(entity.Index, host.Manager.GetComponent<TweenCompleteCallback>(entity).Value);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already registered", StringComparison.Ordinal));
        // The half-second tween ends in frame 2 and its callback runs in frame 3; the fourth frame
        // would expose a late second call.
        host.Step(4);
        Assert.Equal(["first"], ran);
    }

    [Fact]
    public void APausedPositionTweenHoldsItsTranslationButAPausedRotationTweenDoesNotHoldItsRotation()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, new Vector3(10, 0, 0), Vector3.Zero);
        TweenApi.RotateEntity(entity, 1f, VectorMath.RotateY(1f), Quaternion.Identity);
        host.Step();

        // Issued between frames, the pause holds the tweens from the next run of the tween systems on.
        TweenApi.PauseAll();
        // This frame applies the pause before the clock moves, so the time stays at the 0.25
        // reached in the first frame.
        host.Step();
        Assert.True(host.Manager.HasComponent<TweenPaused>(entity));

        // Another system moves and turns the entity; the position comes back from the frozen value, the rotation stays.
        var turned = VectorMath.RotateX(2f);
        host.Manager.SetComponent(entity, new Translation { Value = new Vector3(0, 50, 0) });
        host.Manager.SetComponent(entity, new Rotation { Value = turned });
        host.Step(2);
        // The frozen value is 0.25, so 2.5 is written over the foreign position of 50.
        // Translations are rewritten while paused and rotations are not, so other code can turn a
        // paused entity but cannot move it.
        Assert.Equal(new Vector3(2.5f, 0, 0), host.Position(entity));
        Assert.Equal(turned, host.Manager.GetComponent<Rotation>(entity).Value);
        Assert.Equal(0.25f, host.Base(entity).Time);
    }

    [Fact]
    public void SceneObjectTweensWriteBackWorldOrLocalPoseAndScaleAndTheMatrixTakesOnlyTheTranslation()
    {
        using var host = TweenHost.Create(0.25);

        // The platform's matrix system would rebuild the whole matrix first; without it only this library writes it.
        host.World.GetExistingSystem<LocalToWorldSystem>()!.Enabled = false;
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var local = new SceneObject("local");
        // Without keeping the world pose, the child's local position stays relative to the parent.
        // Set to zero next, it puts the child at the parent's 100 on X.
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);
        local.Transform.LocalPosition = Vector3.Zero;
        var turned = new SceneObject("turned");
        var grown = new SceneObject("grown");
        var quarter = VectorMath.RotateY(MathF.PI / 2f);

        using (var log = Log.Capture())
        {
            var localMove = TweenApi.MoveSceneObjectLocal(local, 1f, new Vector3(0, 4, 0), Vector3.Zero);
            TweenApi.RotateSceneObjectLocal(local, 1f, quarter, Quaternion.Identity);
            Assert.Contains($"Entity: {localMove.Index}", log.Messages);
        }

        TweenApi.RotateSceneObject(turned, 1f, quarter, Quaternion.Identity);
        TweenApi.ScaleSceneObject(grown, 1f, new Vector3(3, 3, 3), Vector3.One);
        var matrixOwner = TweenApi.MoveSceneObject(new SceneObject("with matrix"), 1f, new Vector3(8, 0, 0), Vector3.Zero);
        // Scale and tilt make the upper part of the matrix distinctive, so a write that rebuilt it
        // from the tween would show.
        var matrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationX(0.3f);
        host.Manager.AddComponent(matrixOwner, new LocalToWorld { Value = matrix });
        host.Manager.AddComponent<TweenNoAutoRemove>(matrixOwner);

        // Two frames are half of each pass: 4 becomes 2, a quarter turn becomes π/4, a scale from
        // 1 to 3 becomes 2, and 8 becomes 4.
        host.Step(2);
        Assert.Equal(new Vector3(0, 2, 0), local.Transform.LocalPosition, new ApproxVector());
        // The world position adds the parent's 100 to the local 2, showing that the tween wrote
        // the local pose and not the world one.
        Assert.Equal(new Vector3(100, 2, 0), local.Transform.Position, new ApproxVector());
        Assert.True(Quaternion.Dot(VectorMath.RotateY(MathF.PI / 4f), local.Transform.LocalRotation) > 0.99999f);
        Assert.True(Quaternion.Dot(VectorMath.RotateY(MathF.PI / 4f), turned.Transform.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), grown.Transform.LocalScale, new ApproxVector());

        var written = host.Manager.GetComponent<LocalToWorld>(matrixOwner).Value;
        var expected = matrix;
        // M41 holds the X translation in System.Numerics' row-vector layout. The comparison is
        // exact because the other elements must not have been touched.
        expected.M41 = 4f;
        Assert.Equal(expected, written);
    }

    [Fact]
    public void MakingATweenOfAnotherCurveOnATweenReplacesItsCurveSoOneCurveDrivesIt()
    {
        using var host = TweenHost.Create(0.25);
        var entity = host.Manager.CreateEntity();
        TweenApi.InstantiateTween(entity, 1f, EaseType.easeInQuad);
        // Unlike a second MoveEntity, which leaves the existing curve alone, this call swaps the
        // curve component. If both stayed, two systems would write the same value.
        TweenApi.InstantiateTween(entity, 1f, EaseType.easeOutQuad);

        Assert.False(host.Manager.HasComponent<TweenEaseInQuad>(entity));
        Assert.True(host.Manager.HasComponent<TweenEaseOutQuad>(entity));
        host.Step();
        // The two curves are far apart at this point: out gives 1 − 0.75² = 0.4375, while in would
        // give 0.0625.
        Assert.Equal(EaseCurves.Evaluate(EaseType.easeOutQuad, 0.25f), host.Base(entity).Value);
    }

    [Fact]
    public void WithoutASimulationWorldNothingIsMadeAndAWarningSaysSoOnce()
    {
        // This host never runs the simulation start-up, so the API has no world to create entities
        // in; calls that return an entity give Entity.Null instead of throwing.
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        Assert.Equal(Entity.Null, TweenApi.MoveSceneObject(new SceneObject("alone"), 1f, Vector3.One));
        Assert.Equal(Entity.Null, TweenApi.Delay(1f, () => { }));
        TweenApi.StopAll();
        // Three calls went without a world, yet only one entry at warning level or above is
        // allowed.
        Assert.Equal(1, log.CountAtLeast(LogLevel.Warning));
    }

    /// <summary>Vectors equal within 1e-4 per component.</summary>
    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so a hash of the components could
        /// break the rule that equal values share a hash; a constant keeps it.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
