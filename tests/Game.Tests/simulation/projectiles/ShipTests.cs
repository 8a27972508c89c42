/*
 * Drives the spline-following ship controller and the spawn-path components, and reads the outcome
 * from the ship's entity, prop and transform. Line builds a straight spline and Ship spawns a prop
 * that follows it; a speed or sound on a control point has to be added before Ship is called,
 * because spawning already starts the follower. Attack times and fly-off tweens live on
 * prop.UCSEntity, while removal shows as the prop's hostingState. Host-only behaviour is checked
 * by running a hosting ship beside a client one with its own prop id.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Characters.Animation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Simulation;

/// <summary>Ships on splines: speed and attack times from the control points, the fly-off, their sound, and the spawn paths.</summary>
[Collection(CoreStatics.Name)]
public class ShipTests
{
    /// <summary>Cases: the multiplier on the first control point (none: no metadata), then the speed with a configured speed of 10.</summary>
    [Theory]
    [InlineData(2f, 20f)]
    [InlineData(0f, 10f)]
    [InlineData(-1f, 10f)]
    [InlineData(null, 10f)]
    public void TheSpeedIsTheMultiplierTimesTheConfiguredSpeedOrTheConfiguredSpeedForNone(float? multiplier, float speed)
    {
        using var host = SimulationHost.Create();
        var spline = Line("path", 3);
        // With null no metadata component is added, which is a different case from a component
        // holding 0.
        if (multiplier is { } value)
        {
            spline.GetPoint(0).SceneObject.AddComponent<SpeedMulMetaData>().m_speedMul = value;
            // The same value goes on the first two points, so the result does not depend on which
            // of them is read.
            spline.GetPoint(1).SceneObject.AddComponent<SpeedMulMetaData>().m_speedMul = value;
        }

        var (_, ship) = Ship(spline);

        // A multiplier of 2 gives 2 * 10 = 20. Zero and negative values are not used as factors;
        // they fall back to the configured 10.
        Assert.Equal(speed, ship.followSpeed);
    }

    [Fact]
    public void AnAttackTimeOnAControlPointSetsTheNextAttackThatManySecondsFromNowAndAPointWithoutOneLeavesIt()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var spline = Line("path", 3);
        var (prop, ship) = Ship(spline);
        m.AddComponent(prop.UCSEntity, new AttackTime { NextAttackTime = 5f });
        // Lets some game time pass, so that "3 s from now" can be told apart from a bare 3.
        host.Step(3);

        // Null stands for a control point without the metadata; the 5 set above must survive it.
        ship.setAttackTime(null);
        Assert.Equal(5f, m.GetComponent<AttackTime>(prop.UCSEntity).NextAttackTime);
        ship.setAttackTime(new AttackTimeMetaData { m_attackInSecond = 3f });
        Assert.Equal(Time.GameTime + 3f, m.GetComponent<AttackTime>(prop.UCSEntity).NextAttackTime, 1e-4);
    }

    [Fact]
    public void AFlyOffOfAThousandAtSpeedTenTimesTwoLastsFiftySecondsAndIsForTheHostOnly()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (prop, ship) = Ship(Line("path", 3));
        var (other, otherShip) = Ship(Line("path 2", 3), 12, HostingState.Client);
        host.Step();

        ship.FlyOff(2f);
        otherShip.FlyOff(2f);

        // The controller is switched off because the tween moves the ship from here on; with both
        // active, they would compete for the same transform.
        Assert.False(ship.Enabled);
        var tween = m.GetComponent<TweenBase>(prop.UCSEntity);
        // The distance of 1000 divided by 10 * 2 units a second gives 50 s.
        Assert.Equal(50f, tween.Duration);
        Assert.True(m.HasComponent<TweenEaseInQuint>(prop.UCSEntity));
        Assert.True(m.HasComponent<TweenNoAutoRemove>(prop.UCSEntity));
        Assert.True(m.HasComponent<TweenSceneObject>(prop.UCSEntity));
        // On a client the call changes nothing: no tween is added and the controller goes on
        // following the spline.
        Assert.False(m.HasComponent<TweenBase>(other.UCSEntity));
        Assert.True(otherShip.Enabled);
    }

    /// <summary>
    /// Flying its spline, the ship reaches the control point with an attack time of 3 s and its next attack is set 3 s
    /// after that moment; the point after, without one, leaves it; bound to the reached-point event, the removal
    /// takes its prop away only at the last point.
    /// </summary>
    [Fact]
    public void ReachingAControlPointSetsTheAttackTimeAndTheLastPointRemovesTheShip()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var spline = Line("path", 3);
        spline.GetPoint(1).SceneObject.AddComponent<AttackTimeMetaData>().m_attackInSecond = 3f;
        var (prop, ship) = Ship(spline);
        // Far from any time the test can reach, so a changed value can only come from the control
        // point.
        m.AddComponent(prop.UCSEntity, new AttackTime { NextAttackTime = 1000f });
        var reached = new List<(int Point, float At, bool Removed)>();
        // Subscribed before RemoveShip. Handlers run in the order they were added, so this one
        // records the prop's state before the removal made by the same event.
        ship.onNode += (_, point) => reached.Add((point.index, Time.GameTime, prop.hostingState == HostingState.Deleted));
        ship.onNode += ship.RemoveShip;

        // Point 1 is 10 units away at speed 10, so it takes about 1 s; the 180 frames allow 3 s.
        Assert.True(host.Host.StepUntil(() => reached.Any(r => r.Point == 1), 180), "the ship did not reach point 1 in 3 s");
        // Single also fails if the point is reported twice.
        var (_, at, removed) = reached.Single(r => r.Point == 1);
        // Measured from the time noted in the handler, not from the current time, which may be
        // later.
        Assert.Equal(at + 3f, m.GetComponent<AttackTime>(prop.UCSEntity).NextAttackTime, 1e-3);
        Assert.False(removed);
        // A frame covers about 10 / 60 = 0.17 units, so overshooting the point by a frame or two
        // stays within the 0.5.
        Assert.Equal(10f, ship.Transform.Position.Z, 0.5);
        Assert.NotEqual(HostingState.Deleted, prop.hostingState);

        Assert.True(host.Host.StepUntil(() => reached.Any(r => r.Point == 2), 180), "the ship did not reach the last point in 3 s");
        // The expected value is the same as at point 1, since the last point has no attack time to
        // replace it.
        Assert.Equal(at + 3f, m.GetComponent<AttackTime>(prop.UCSEntity).NextAttackTime, 1e-3);
        Assert.Equal(HostingState.Deleted, prop.hostingState);
    }

    /// <summary>The removal after a delay takes the prop away once the delay has passed, and only on its host.</summary>
    [Fact]
    public void TheDelayedRemovalTakesTheShipAwayAfterItsDelayAndOnlyOnItsHost()
    {
        using var host = SimulationHost.Create();
        // At 100 units between points and speed 10 the path takes about 20 s, so reaching its end
        // cannot be what removes the ship here.
        var (prop, ship) = Ship(Line("path", 3, spacing: 100f));
        var (other, otherShip) = Ship(Line("path 2", 3, spacing: 100f), 12, HostingState.Client);

        ship.RemoveShip(1f);
        otherShip.RemoveShip(1f);
        // At 60 frames a second, 50 steps are about 0.83 s, short of the delay; the up to 30
        // further steps below reach about 1.33 s.
        host.Step(50);
        Assert.NotEqual(HostingState.Deleted, prop.hostingState);
        Assert.True(host.Host.StepUntil(() => prop.hostingState == HostingState.Deleted, 30), "the ship was not removed 1 s on");
        // Takes the client ship well past its own 1 s delay before checking that it is still
        // there.
        host.Step(60);
        Assert.NotEqual(HostingState.Deleted, other.hostingState);
    }

    /// <summary>A fly-off at speed 0 or with a multiplier of 0 is a tween of endless duration: the ship never moves.</summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, 2f)]
    public void AFlyOffAtSpeedOrMultiplierZeroNeverMovesTheShip(float speed, float multiplier)
    {
        using var host = SimulationHost.Create();
        var (prop, ship) = Ship(Line("path", 3));
        host.Step();
        ship.originalSpeed = speed;
        // Both speeds are set after the spawn, which has already given followSpeed its value, so
        // the fly-off finds the case's speed in either one.
        ship.followSpeed = speed;
        var at = ship.Transform.Position;

        ship.FlyOff(multiplier);
        // Dividing a float distance by zero gives positive infinity and does not throw. Any
        // elapsed time over an infinite duration is 0, so the tween stays at its start and does
        // not complete.
        Assert.Equal(float.PositiveInfinity, host.Manager.GetComponent<TweenBase>(prop.UCSEntity).Duration);
        host.Step(120);

        Assert.Equal(at, ship.Transform.Position);
        Assert.False(host.Manager.HasComponent<TweenComplete>(prop.UCSEntity));
    }

    [Fact]
    public void ASectionsSoundPlaysOncePerEntryNotAfterEveryUpdateInside()
    {
        using var host = SimulationHost.Create();
        using var sounds = new TestSounds(host.Host.Loop, "engine hum");
        // Points 100 units apart keep the ship in the first section: the 25 steps of this test
        // move it only about 4 units.
        var spline = Line("path", 3, spacing: 100f);
        spline.GetPoint(0).SceneObject.AddComponent<PlayAudioMetaData>().m_audioID = "engine hum";
        var (prop, ship) = Ship(spline);
        host.Step(20);
        Assert.Single(sounds.Played);

        // Spawning again puts the ship back at the start of the path, which counts as a new entry
        // and plays the sound a second time. The steps after it must add no third.
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        host.Step(5);
        Assert.Equal(2, sounds.Played.Count);
        _ = ship;
    }

    [Fact]
    public void TwoSpawnsOfOnePooledShipMakeFreshPathInstancesPlacedAtTheSpawnPose()
    {
        using var host = SimulationHost.Create();
        var path = ProjectileViewTests.LoadTemplate(host, "path", """
            { "name": "Path", "components": [ { "$type": "SplineComputer" }, { "$type": "SpawnPathMetaData" } ] }
            """);
        // The parent holds the path and its direction; the ship has neither and must get both
        // through its parent's prop id.
        var parent = MakeProp(PROP_TYPE.PROP_NPC, 20, build: o => o.AddComponent<SpawnPaths>().curvePaths.Add(new SpawnPath { curvePath = path, moveDirection = SplineDirection.Backward }));
        var ship = MakeProp(PROP_TYPE.PROP_NPC, 21, build: o =>
        {
            o.AddComponent<SpaceShipSplineController>();
            o.AddComponent<AttachToCurveController>();
        });
        // Set before the spawn, because OnSpawnAt is when the attach controller looks up the
        // parent's path and hands it to the follower.
        ship.propInfo.parent_propId = 20;
        var follower = ship.SceneObject.GetComponent<SpaceShipSplineController>()!;
        var attach = ship.SceneObject.GetComponent<AttachToCurveController>()!;

        ship.WorldPos = new Vector3(5, 0, 0);
        ship.OnSpawnAt(new Vector3(5, 0, 0), Quaternion.Identity);
        var first = attach.curveInstant!;
        Assert.Equal(first.GetComponent<SplineComputer>(), follower.spline);
        Assert.Equal(SplineDirection.Backward, follower.direction);
        Assert.Equal(new Vector3(5, 0, 0), attach.root!.Transform.Position);
        // The path instance hangs under the root, so placing the root at the spawn pose places the
        // whole path.
        Assert.Equal(attach.root.Transform, first.Transform.Parent);

        // Raised by hand to play the ship's return to its pool. The root is hidden and the
        // instance reference cleared, so a non-null instance later must come from the second
        // spawn.
        ship.OnDespawn?.Invoke();
        Assert.False(attach.root.ActiveSelf);
        Assert.Null(attach.curveInstant);
        // A pose different from the first, so a root left at (5, 0, 0) would be noticed.
        ship.WorldPos = new Vector3(0, 0, 9);
        ship.OnSpawnAt(new Vector3(0, 0, 9), Quaternion.Identity);

        Assert.NotNull(attach.curveInstant);
        Assert.Equal(attach.curveInstant!.GetComponent<SplineComputer>(), follower.spline);
        Assert.Equal(new Vector3(0, 0, 9), attach.root.Transform.Position);
        Assert.True(attach.root.ActiveSelf);
        _ = parent;
    }

    [Fact]
    public void SpawnPathsSetUpAGrowingPoolPerPathWhoseInstancesGoWithTheActiveScene()
    {
        using var host = SimulationHost.Create();
        var path = ProjectileViewTests.LoadTemplate(host, "pooled path", """{ "name": "Pooled Path", "components": [ { "$type": "SplineComputer" } ] }""");
        new SceneObject("paths").AddComponent<SpawnPaths>().curvePaths.Add(new SpawnPath { curvePath = path });
        // The pool is looked up only after a step, which gives the new SpawnPaths component its
        // chance to set it up.
        host.Step();
        var pool = Quillfrost.Core.ObjectPoolManager.Instance!;
        var setting = pool.Pools[pool.GetUniqueNameOf(path)];
        // onlyUsePreallocated being false is what lets the pool grow beyond its first instances.
        Assert.Equal((false, true), (setting.onlyUsePreallocated, setting.destoryWithActiveScene));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugOriginPutsTheOriginMarkerAtTheParentAndWithoutOneTheOriginIsZero(bool withMarker)
    {
        using var host = SimulationHost.Create();
        var anchor = new SceneObject("anchor");
        anchor.Transform.Position = new Vector3(10, 0, 0);
        var instance = new SceneObject("instance");
        instance.Transform.SetParent(anchor.Transform, false);
        // Starts with an offset and a turn on purpose, so the test sees that both are overwritten.
        instance.Transform.LocalPosition = new Vector3(7, 7, 7);
        instance.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        var metaData = instance.AddComponent<SpawnPathMetaData>();
        if (withMarker)
        {
            var marker = new SceneObject("origin");
            marker.Transform.SetParent(instance.Transform, false);
            marker.Transform.LocalPosition = new Vector3(1, 2, 3);
            metaData.origin = marker.Transform;
        }

        metaData.DebugOrigin();

        // The marker sits at (1, 2, 3) inside the instance, so moving the instance to (-1, -2, -3)
        // without rotation brings the marker to the parent's origin, here (10, 0, 0) in the world.
        Assert.Equal(withMarker ? new Vector3(-1, -2, -3) : Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, instance.Transform.LocalRotation);
        if (withMarker)
        {
            Assert.Equal(anchor.Transform.Position, metaData.origin!.Position);
        }
    }

    /// <summary>A straight spline along +Z with the given number of points.</summary>
    private static SplineComputer Line(string name, int points, float spacing = 10f)
    {
        var spline = new SceneObject(name).AddComponent<SplineComputer>();
        // Point i lies at i * spacing: three points with the default spacing are at Z 0, 10 and
        // 20.
        spline.SetPoints(Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * spacing)).ToArray());
        return spline;
    }

    /// <summary>A ship prop on the spline with a configured speed of 10, spawned.</summary>
    private static (PropShell Prop, SpaceShipSplineController Ship) Ship(SplineComputer spline, uint propId = 11, HostingState hosting = HostingState.Hosting)
    {
        SpaceShipSplineController ship = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId, hosting, o =>
        {
            // Inactive while it is being set up, so the controller already has its speed and
            // spline when the object becomes active.
            o.SetActive(false);
            ship = o.AddComponent<SpaceShipSplineController>();
            ship.followSpeed = 10f;
            ship.spline = spline;
            o.SetActive(true);
        });
        // The build callback has run by now and filled in ship, which is null until then.
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        return (prop, ship);
    }
}
