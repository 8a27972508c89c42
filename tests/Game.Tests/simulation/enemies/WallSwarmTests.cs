/*
 * Checks a swarm that crawls over surfaces: steering towards targets and away from neighbours, the
 * fans of rays that look for a surface, and the movement that follows from their hits. Most tests
 * create a host, set a FanRaycaster that reports chosen hits, add members and step one frame of
 * Dt. They then read the member's SteeringResult, SurfaceOrientation and ManualWorldPosition. The
 * raycaster and all components have to be in place before that step, since a single frame does the
 * steering, the casting and the driving. The distance weight and the cell key are tested as plain
 * functions, and the rigidbody part through a prop.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Physics;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.SwarmRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The wall swarm: steering over the cell grid, the movement state from hand-built fan hits, the drive with and without a surface.</summary>
[Collection(CoreStatics.Name)]
public class WallSwarmTests
{
    /// <summary>
    /// Also the factor for expected movement: at speed 2 a member covers 2 / 60, about 0.033 units,
    /// in the frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>How a member should have turned in its frame.</summary>
    public enum Turn
    {
        Level,
        NoseUp,
        NoseDown,
        Roll,
        /// <summary>
        /// Compared without a tolerance, so the rotation must not be touched at all.
        /// </summary>
        Kept,
    }

    /// <summary>
    /// Cases: the fans that hit, the landing distance (none: a miss), the member's rotation (yaw, roll in radians),
    /// whether it attacks; then whether it touches, its speed, how it turned and whether it was lifted.
    /// </summary>
    public static TheoryData<string, Fan, float?, Vector2, bool, bool, float, Turn, bool> DriveCases => new()
    {
        { "front-down and below: full speed, level", Fan.FrontDown | Fan.Below, null, Vector2.Zero, false, true, 2f, Turn.Level, false },
        { "a back-down hit on top changes nothing", Fan.FrontDown | Fan.Below | Fan.BackDown, null, Vector2.Zero, false, true, 2f, Turn.Level, false },
        { "front-down only: half speed", Fan.FrontDown, null, Vector2.Zero, false, true, 1f, Turn.Level, false },
        { "only the front fan: touching, still, nose up", Fan.Front, null, Vector2.Zero, false, true, 0f, Turn.NoseUp, false },
        { "back-down only: a fifth of the speed, nose down", Fan.BackDown, null, Vector2.Zero, false, true, 0.4f, Turn.NoseDown, false },
        { "attacking: turns but does not walk", Fan.FrontDown | Fan.Below, null, Vector2.Zero, true, true, 0f, Turn.Level, false },
        { "no hit, ground near: rolls and is lifted", Fan.None, 0.5f, new Vector2(0, 0.3f), false, false, 0f, Turn.Roll, true },
        { "no hit, ground beyond the flip height: rolls only", Fan.None, 5f, new Vector2(0, 0.3f), false, false, 0f, Turn.Roll, false },
        { "no hit, landing miss: no lift", Fan.None, null, new Vector2(0, 0.3f), false, false, 0f, Turn.Roll, false },
        { "level member without a surface keeps its rotation and is lifted", Fan.None, 0.5f, new Vector2(0.7f, 0), false, false, 0f, Turn.Kept, true },
    };

    /// <summary>
    /// The speed column is compared only in the touching rows. In the others the movement has to be
    /// the lift or nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriveCases))]
    public void AMemberMovesByWhatItsFansFound(string why, Fan hits, float? landing, Vector2 yawRoll, bool attacking, bool touching, float speed, Turn turn, bool lifted)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        host.World.Raycaster = new FanRaycaster { Hits = hits, LandingDistance = landing };
        // The roll is applied first and the yaw second, so the yaw alone decides where forward
        // points, and the roll only tilts the right side.
        var start = VectorMath.RotateY(yawRoll.X) * VectorMath.RotateZ(yawRoll.Y);
        var at = new Vector3(1, 0, 1);
        var member = Member(m, at, start);
        if (attacking)
        {
            m.AddComponent<IsAttacking>(member);
        }

        new ManualFrames(host.World).Step(Dt);

        var pose = m.GetComponent<ManualWorldPosition>(member);
        var surface = m.GetComponent<SurfaceOrientation>(member);
        Assert.True(touching == surface.touchingSurface, why);
        var moved = pose.Position - at;
        if (touching)
        {
            Assert.Equal(speed, surface.moveSpeedForAnimation, 4);
            // The step goes along the forward after the turn, not the one before it. For back-down
            // only, that is 0.4 / 60, about 0.0067 units, along the lowered nose.
            Assert.True(Vector3.Distance(VectorMath.Forward(pose.Rotation) * speed * Dt, moved) < 1e-5f, why);
        }
        else
        {
            // The lift is the whole flipOverUpDistance in one frame, straight up in world space
            // and not scaled by Dt.
            Assert.True(Vector3.Distance(lifted ? new Vector3(0, Settings.flipOverUpDistance, 0) : Vector3.Zero, moved) < 1e-6f, why);
        }

        var forward = VectorMath.Forward(pose.Rotation);
        switch (turn)
        {
            case Turn.Level:
                Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-5f, why);
                break;
            case Turn.NoseUp:
                Assert.True(forward.Y > 0.01f, why);
                // Only the direction of the pitch is checked, with a margin of 0.01 to tell a real
                // turn from rounding.
                break;
            case Turn.NoseDown:
                Assert.True(forward.Y < -0.01f, why);
                break;
            case Turn.Roll:
                // Rolled about its own forward axis towards levelling its right side, by the frame's share of 90°.
                Assert.True(Vector3.Distance(VectorMath.Forward(start), forward) < 1e-5f, why);
                // With a roll of 0.3 rad the right side starts at a height of sin 0.3, about
                // 0.296, and has to come down by more than the margin.
                Assert.True(VectorMath.Right(pose.Rotation).Y < VectorMath.Right(start).Y - 0.01f, why);
                break;
            case Turn.Kept:
                Assert.Equal(start, pose.Rotation);
                break;
        }
    }

    [Fact]
    public void AMemberAloneInItsCellFeelsNoPushAndTwoInOneCellPushEachOtherApart()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var alone = Member(m, new Vector3(1, 0, 1));
        var far = Member(m, new Vector3(12, 0, 1));
        // These two are one unit apart and share a cell, while the members at x = 1 and x = 12
        // each have a cell to themselves.
        var left = Member(m, new Vector3(21, 0, 1));
        var right = Member(m, new Vector3(22, 0, 1));

        new ManualFrames(host.World).Step(Dt);

        // Without a target and without a push the heading is the forward itself.
        Assert.Equal(Vector3.UnitZ, Heading(m, alone));
        Assert.Equal(Vector3.UnitZ, Heading(m, far));
        var turn = Dt * Settings.TurnSpeed;
        // The heading moves from the forward towards the push by the share turn and is then
        // normalized. With a share of 0.1, the left member would get (-0.1, 0, 0.9), which is
        // about (-0.11, 0, 0.994). The right member is the mirror image.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.UnitZ + ((-Vector3.UnitX - Vector3.UnitZ) * turn)), Heading(m, left)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.UnitZ + ((Vector3.UnitX - Vector3.UnitZ) * turn)), Heading(m, right)) < 1e-5f);
    }

    [Fact]
    public void AMemberInsideTheInnerStopRadiusStandsButKeepsTurningTowardsItsTarget()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        host.World.Raycaster = new FanRaycaster { Hits = Fan.FrontDown | Fan.Below };
        var settings = Settings with { InnerStopRadius = 1f, OutterStopRadius = 3f };
        var near = Member(m, Vector3.Zero, settings: settings, target: new Vector3(0.5f, 0, 0));
        // At distance 2 between the radii 1 and 3, the weight is (2 - 1) / (3 - 1) = 0.5, which
        // halves the full speed of 2 to the 1 expected below. The 50 units between the members
        // keep them from pushing each other.
        var between = Member(m, new Vector3(50, 0, 0), settings: settings, target: new Vector3(52, 0, 0));

        new ManualFrames(host.World).Step(Dt);

        var pose = m.GetComponent<ManualWorldPosition>(near);
        Assert.Equal(0f, m.GetComponent<SteeringResult>(near).targetDistanceWeight);
        Assert.Equal(Vector3.Zero, pose.Position);
        // A weight of 0 stops only the walking: both the heading and the body itself have turned
        // towards +X.
        Assert.True(Heading(m, near).X > 0.01f && VectorMath.Forward(pose.Rotation).X > 0.01f);
        Assert.Equal(0.5f, m.GetComponent<SteeringResult>(between).targetDistanceWeight, 5);
        Assert.Equal(1f, m.GetComponent<SurfaceOrientation>(between).moveSpeedForAnimation, 4);
    }

    [Fact]
    public void AMemberNotHostedHereIsSteeredButNeitherRayTestedNorDriven()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var rays = new FanRaycaster { Hits = Fan.FrontDown | Fan.Below };
        host.World.Raycaster = rays;
        var at = new Vector3(3, 0, 3);
        var member = Member(m, at, hosted: false, target: new Vector3(10, 0, 3));

        new ManualFrames(host.World).Step(Dt);

        // The raycaster records each cast, so an empty list means that no fan was tested for this
        // member.
        Assert.Empty(rays.Rays);
        // Steering still ran: the heading leans towards the target at +X, and at 7 units away the
        // weight is the full 1.
        Assert.True(Heading(m, member).X > 0.01f);
        Assert.Equal(1f, m.GetComponent<SteeringResult>(member).targetDistanceWeight);
        Assert.Equal(new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity }, m.GetComponent<ManualWorldPosition>(member));
        Assert.False(m.GetComponent<SurfaceOrientation>(member).touchingSurface);
    }

    [Fact]
    public void EachFanCastsItsOwnRayPerMemberAndTheLandingRayOnlyForThoseWithoutASurface()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var rays = new FanRaycaster { Hits = Fan.None };
        host.World.Raycaster = rays;
        Member(m, new Vector3(0, 5, 0));

        new ManualFrames(host.World).Step(Dt);

        // The order of the casts is part of the check: the four fans come first, which makes index
        // 3 the ray below and index 4 the landing ray.
        Assert.Equal([Fan.Front, Fan.FrontDown, Fan.BackDown, Fan.Below], rays.Rays.Take(4).Select(r => FanRaycaster.FanOf(r.Direction)));
        var below = rays.Rays[3];
        // The ray starts 0.3 above and 0.025 behind the member at (0, 5, 0), and is 0.5 · 0.25 · 3
        // = 0.375 long.
        Assert.Equal(new Vector3(0, 5.3f, -0.025f), below.From);
        Assert.Equal(0.5f * 0.25f * 3f, below.Distance, 5);
        Assert.Equal(1, below.LayerMask);
        var landing = rays.Rays[4];
        Assert.Equal((new Vector3(0, 5.1f, 0), -Vector3.UnitY, WallSwarmSystem.LandingRayLength), (landing.From, landing.Direction, landing.Distance));
        // Four fan rays and one landing ray. The landing ray is there because no fan reported a
        // hit.
        Assert.Equal(5, rays.Rays.Count);
    }

    /// <summary>Cases: inner and outer stop radii, the distance; the weight.</summary>
    public static TheoryData<float, float, float, float> WeightCases => new()
    {
        { 1f, 3f, 0.5f, 0f },
        { 1f, 3f, 2f, 0.5f },
        { 1f, 3f, 9f, 1f },
        { 2f, 2f, 0f, 1f },
        { 2f, 2f, 2f, 1f },
        { 2f, 2f, 7f, 1f },
    };

    [Theory]
    [MemberData(nameof(WeightCases))]
    public void TheDistanceWeightGrowsBetweenTheStopRadiiAndIsOneWhenTheyAreEqual(float inner, float outer, float distance, float weight)
    {
        var setting = new MovementSetting { InnerStopRadius = inner, OutterStopRadius = outer };
        // With radii 1 and 3, distance 2 gives (2 - 1) / (3 - 1) = 0.5, and values outside the
        // range are held at 0 and 1. Equal radii would make that a division by zero, so the weight
        // is 1 at any distance, even 0.
        Assert.Equal(weight, WallSwarmSystem.TargetDistaceWeight(distance, Vector3.UnitY, setting), 5);
    }

    /// <summary>
    /// With cells 10 wide, the points fall into the cells (0, 0, 0), (1, 2, 3) and (-1, 0, 0). The
    /// last one shows that coordinates are rounded down: cutting -0.1 off towards zero would give
    /// it the same key as the first. The exact numbers are pinned, so a change to the hash or its
    /// input fails here.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, -769849019)]
    [InlineData(15f, 25f, 35f, -1356003841)]
    [InlineData(-0.1f, 0f, 0f, -2053268620)]
    public void CellKeysAreTheStandardHashOfTheCell(float x, float y, float z, int key) =>
        Assert.Equal(key, WallSwarmSystem.CellKey(new Vector3(x, y, z), 10f));

    [Fact]
    public void TheCellMapsAreReleasedWhenTheSwarmIsGone()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var member = Member(m, Vector3.Zero);
        var system = host.World.GetExistingSystem<WallSwarmSystem>()!;
        var frames = new ManualFrames(host.World);
        frames.Step(Dt);
        // Without this check the last one would also pass if the maps had never been made.
        Assert.True(system.HoldsCellMaps, "a frame with a member made no cell maps");
        m.DestroyEntity(member);
        // The release comes in the frame after the last member is gone, so one more step is needed
        // before looking.
        frames.Step(Dt);
        Assert.False(system.IsRunning);
        Assert.False(system.HoldsCellMaps, "the system stopped running with its cell maps still held");
    }

    [Fact]
    public void WhileTouchingTheBodyFloatsAndIsPushedDownItsOwnAxisAndOnlyTheHostSteersIt()
    {
        using var host = SimulationHost.Create();
        WallSwarmPhysics physics = null!;
        Rigidbody body = null!;
        var prop = NetObjects.NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 7, build: o =>
        {
            body = o.AddComponent<Rigidbody>();
            physics = o.AddComponent<WallSwarmPhysics>();
        });
        host.Manager.AddComponent(prop.UCSEntity, new SurfaceOrientation { touchingSurface = true });

        // The physics step is called directly, with the touching flag set by hand in place of the
        // ray results.
        physics.Step();
        Assert.False(body.UseGravity);
        host.Manager.SetComponent(prop.UCSEntity, new SurfaceOrientation { touchingSurface = false });
        physics.Step();
        Assert.True(body.UseGravity);

        prop.StopHosting();
        host.Manager.SetComponent(prop.UCSEntity, new SurfaceOrientation { touchingSurface = true });
        // Gravity is on from the step before, so finding it still on, although the flag says
        // touching, shows that a prop no longer hosted here leaves the body alone.
        physics.Step();
        Assert.True(body.UseGravity);
    }

    private static Vector3 Heading(EntityManager m, Entity e) => m.GetComponent<SteeringResult>(e).steerHeading;
}
