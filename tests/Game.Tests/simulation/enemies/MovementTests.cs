/*
 * Checks what the movement systems write for an enemy in a frame: force requests for floating and
 * dodging, a position held inside the spawner's box, and a torque request. A test builds a host,
 * adds entities with hand-set components, steps the world with ManualFrames and reads the
 * components back. No rigid body takes part, so a force request stays on its entity until a system
 * or the test overwrites it; that is why some tests clear requests by hand. The private helpers
 * build the floater and the dodger and read or clear the requests of a whole array.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Physics;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>Floating around the target, random dodges, the spawner's box and the torque request.</summary>
[Collection(CoreStatics.Name)]
public class MovementTests
{
    /// <summary>
    /// With Orbit 2, the pulls in FloatCases fit k = distance / (2 × Orbit), capped at 3: distance
    /// 4 gives 1, distance 2 gives 0.5, and distance 20 would give 5 but stops at 3. Changing
    /// either constant leaves the written places behind, so the cases must be worked out again.
    /// </summary>
    private const float Orbit = 2f;
    private const float Attract = 4f;
    private static readonly Vector3 Offset = new(0, 1, 0);

    /// <summary>Cases: the floater's place (the goal is (0, 1, 0)), its push time and the pull expected (none: a sideways push).</summary>
    public static TheoryData<string, Vector3, float, Vector3?> FloatCases => new()
    {
        { "twice the orbit away: pulled with k = 1", new Vector3(0, 1, 4), 100f, new Vector3(0, 0, -Attract) },
        { "far away: k stops at 3", new Vector3(0, 1, 20), 100f, new Vector3(0, 0, -3 * Attract) },
        { "at the orbit distance, push not due: half strength", new Vector3(2, 1, 0), 100f, new Vector3(-Attract / 2, 0, 0) },
        { "at the goal: no pull at all", new Vector3(0, 1, 0), 100f, Vector3.Zero },
        { "at the orbit distance, push due", new Vector3(2, 1, 0), 0f, null },
    };

    /// <summary>
    /// A push time of 100 lies far beyond the single frame run here, so it is not due, while 0 is
    /// due at once. A null pull marks the case whose direction is random, which is then checked by
    /// plane, length and timer instead of by an exact vector.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloatCases))]
    public void AFloaterIsPulledTowardItsGoalAndPushedSidewaysWithinItsOrbitWhenDue(string why, Vector3 at, float nextTime, Vector3? pull)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var floater = Floater(m, at, nextTime);
        var frames = new ManualFrames(host.World);
        frames.Step();

        var request = m.GetComponent<RigidbodyForce>(floater);
        Assert.Equal((false, false, ForceMode.Impulse), (request.isMove, request.resetVelocity, request.mode));
        var timer = m.GetComponent<FloatAroundPlayer>(floater).nextTime;
        if (pull is { } expected)
        {
            // The pull is computed in floats, so it is compared by distance; the timer must come
            // back exactly as it was set, because a pull alone does not use up the push.
            Assert.True(Vector3.Distance(expected, request.forceToApply) < 1e-5f, $"{why}: {request.forceToApply}");
            Assert.Equal(nextTime, timer);
            return;
        }

        // One push in the floater's own x-y plane (its rotation is the identity), of a strength from [1, 2).
        Assert.Equal(0f, request.forceToApply.Z);
        Assert.InRange(request.forceToApply.Length(), 1f, 2f);
        // The next push is due one delay (0.5) after the frame that pushed. The clock is cast to
        // float before the addition, so the sum is rounded as a float and can be compared exactly.
        Assert.Equal((float)frames.Now + 0.5f, timer);
    }

    /// <summary>
    /// The floater starts 4 away, outside its orbit, so the first frame leaves a pull as its
    /// request and the timer at 0 although a push is due. Both values would show it if later frames
    /// still handled a floater with an empty target buffer.
    /// </summary>
    [Fact]
    public void AFloaterWithoutTargetsKeepsItsLastRequestAndItsPushTimer()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var floater = Floater(m, new Vector3(0, 1, 4), 0f);
        var frames = new ManualFrames(host.World);
        frames.Step();
        var request = m.GetComponent<RigidbodyForce>(floater);

        m.GetBuffer<HasTarget>(floater).Clear();
        frames.Run(1);

        Assert.Equal(request, m.GetComponent<RigidbodyForce>(floater));
        Assert.Equal(0f, m.GetComponent<FloatAroundPlayer>(floater).nextTime);
    }

    [Fact]
    public void ADodgerDodgesAtMostOncePerDodgeTimeAlwaysWithTheSameStrengthWhenTheBoundsAreEqual()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var dodger = Dodger(m, nextDodgeTime: 0f);
        var dodges = new List<(double Time, Vector3 Push)>();
        var frames = new ManualFrames(host.World);
        // A non-zero request is the sign of a new dodge. It has to be zeroed after being recorded,
        // or the same push would be counted again in each following frame.
        while (frames.Now < 3.5)
        {
            frames.Step();
            var request = m.GetComponent<RigidbodyForce>(dodger);
            if (request.forceToApply != Vector3.Zero)
            {
                // Carried out and cleared, as the body's applicator does it in the next physics step.
                dodges.Add((frames.Now, request.forceToApply));
                m.SetComponent(dodger, default(RigidbodyForce));
            }
        }

        // With a delay of exactly 1 and a first dodge due at 0, dodges fall near 0, 1, 2 and 3
        // before the loop ends at about 3.5. Subtracting the index gives each one's total
        // lateness, so a drift adding up over the dodges would leave the 0.05 allowed.
        Assert.Equal(4, dodges.Count);
        Assert.All(dodges.Select((d, i) => d.Time - i), late => Assert.InRange(late, 0.0, 0.05));
        Assert.All(dodges, d => Assert.Equal(3f, d.Push.Length(), 4));
        // Equal bounds fix the strength at 3, so four different vectors mean four different
        // directions.
        Assert.Equal(4, dodges.Select(d => d.Push).Distinct().Count());
    }

    [Fact]
    public void DodgeDirectionsForOneSeedAreTheSameWhateverTheNumberOfWorkers()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var dodgers = Enumerable.Range(0, 15).Select(_ => Dodger(m, nextDodgeTime: 0f)).ToArray();
        const uint Seed = 0x2545F491;

        // The system draws its seed from the game's generator; from this state, that draw is the seed itself.
        RandomKeeper.globalRandom = new XorShiftRandom(Seed);
        new ManualFrames(host.World).Step();
        var bySystem = Pushes(m, dodgers);

        // The query names the job's three components and asks for write access to the force
        // request alone.
        var query = m.CreateEntityQuery(ComponentType.ReadOnly<DodgeTime>(), ComponentType.ReadOnly<RandomDodge>(), ComponentType.ReadWrite<RigidbodyForce>());
        using var commands = new EntityCommandBuffer(Allocator.TempJob);
        // Now = 1000 is far past the dodge times left by the system's frame, so the dodgers are
        // due again. The command buffer is never played back here, so nothing recorded in it
        // reaches the entities between the two runs, and both start from the same dodge times.
        var job = new NoGravityRandomDodgeSystem.DodgeJob { Now = 1000f, Seed = Seed, Commands = commands.AsParallelWriter() };

        // On one thread, in query order.
        Clear(m, dodgers);
        JobEntity<DodgeTime, RandomDodge, RigidbodyForce>.Run(job, query);
        var onOneThread = Pushes(m, dodgers);

        // One entity per batch, over every worker the machine has.
        Clear(m, dodgers);
        JobEntity<DodgeTime, RandomDodge, RigidbodyForce>.ScheduleParallel(job, query, default, batchSize: 1).Complete();
        var onAllWorkers = Pushes(m, dodgers);

        // Fifteen different pushes rule out an empty match, such as all requests being zero or all
        // dodgers sharing one direction. The three arrays follow the order of dodgers, so equality
        // compares entity by entity.
        Assert.Equal(15, bySystem.Distinct().Count());
        Assert.Equal(bySystem, onOneThread);
        Assert.Equal(bySystem, onAllWorkers);
    }

    /// <summary>Cases: a place in the spawner's frame and where the entity is expected in that frame.</summary>
    public static TheoryData<string, Vector3, Vector3> BoundCases => new()
    {
        { "inside", new Vector3(0.5f, -1f, 2f), new Vector3(0.5f, -1f, 2f) },
        { "on a face", new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { "on a corner", new Vector3(-1f, 2f, 3f), new Vector3(-1f, 2f, 3f) },
        { "outside one face", new Vector3(3f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { "outside a corner", new Vector3(3f, 5f, -4f), new Vector3(1f, 2f, -3f) },
    };

    /// <summary>
    /// The clamp has to happen in the spawner's frame. For "outside one face", local (3, 0, 0) is
    /// world (10, 0, -3) after the quarter turn and the shift, and the expected local (1, 0, 0) is
    /// world (10, 0, -1); clamping along the world axes would give another point.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundCases))]
    public void AnEntityOutsideItsSpawnersBoxGoesToTheNearestPointOfItAndOneInsideOrOnItStays(string why, Vector3 local, Vector3 expectedLocal)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;

        // The spawner stands at (10, 0, 0), turned a quarter about up; its box has half-extents (1, 2, 3).
        var localToWorld = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        Matrix4x4.Invert(localToWorld, out var worldToLocal);
        var entity = Hosted(m, Vector3.Transform(local, localToWorld));
        // Bounds takes a centre and a full size, hence (2, 4, 6) for half-extents (1, 2, 3). The
        // three differ so that mixed-up axes show.
        m.AddComponent(entity, new MovementBound { worldToLocalMatrix = worldToLocal, localToWorldMatrix = localToWorld, bound = new Bounds(Vector3.Zero, new Vector3(2, 4, 6)) });

        new ManualFrames(host.World).Step();

        var position = m.GetComponent<ManualWorldPosition>(entity).Position;
        Assert.True(Vector3.Distance(Vector3.Transform(expectedLocal, localToWorld), position) < 1e-4f, $"{why}: {Vector3.Transform(position, worldToLocal)}");
    }

    /// <summary>
    /// The target stands to the side and the force is 10, yet the expected request has zero torque
    /// and mode Force. A non-zero impulse is put in before each frame, so the match can come only
    /// from a fresh write in that frame, not from a leftover.
    /// </summary>
    [Fact]
    public void TurningTowardTheTargetByTorqueRequestsNoTorqueEveryFrame()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var turner = Hosted(m, Vector3.Zero, target: new Vector3(5, 0, 0));
        m.AddComponent(turner, new TorqueRotateToward { force = 10f });
        var frames = new ManualFrames(host.World);
        for (int frame = 0; frame < 2; frame++)
        {
            m.AddComponent(turner, new RigidbodyTorque { mode = ForceMode.Impulse, torqueToApply = Vector3.One });
            frames.Step();
            Assert.Equal(new RigidbodyTorque { mode = ForceMode.Force }, m.GetComponent<RigidbodyTorque>(turner));
        }
    }

    /// <summary>
    /// The target is at the origin, so the goal the floater is pulled to is Offset itself. The push
    /// strength ranges from 1 to 2 and the delay is 0.5, which the float test's assertions rely on.
    /// </summary>
    private static Entity Floater(EntityManager m, Vector3 at, float nextTime)
    {
        var floater = Hosted(m, at, target: Vector3.Zero);
        m.AddComponent(floater, new FloatAroundPlayer
        {
            orbitDistance = Orbit,
            attractForce = Attract,
            delay = 0.5f,
            orbitForceMin = 1f,
            orbitForceMax = 2f,
            targetOffset = Offset,
            nextTime = nextTime,
        });
        m.AddComponent(floater, default(RigidbodyForce));
        m.AddComponent(floater, default(RigidbodyTorque));
        return floater;
    }

    /// <summary>
    /// Equal minimum and maximum make the delay exactly 1 and the strength exactly 3, leaving the
    /// direction as the random part. The dodger gets neither a pose nor a target.
    /// </summary>
    private static Entity Dodger(EntityManager m, float nextDodgeTime)
    {
        var dodger = m.CreateEntity();
        m.AddComponent<IsHost>(dodger);
        m.AddComponent(dodger, new DodgeTime { NextDodgeTime = nextDodgeTime });
        m.AddComponent(dodger, new RandomDodge { minDelay = 1f, maxDelay = 1f, minForce = 3f, maxForce = 3f });
        m.AddComponent(dodger, default(RigidbodyForce));
        return dodger;
    }

    private static Vector3[] Pushes(EntityManager m, Entity[] entities) =>
        entities.Select(e => m.GetComponent<RigidbodyForce>(e).forceToApply).ToArray();

    /// <summary>
    /// Zeroes the requests between runs, so that a run which skipped a dodger would show a zero
    /// push instead of the previous run's result.
    /// </summary>
    private static void Clear(EntityManager m, Entity[] entities)
    {
        foreach (var e in entities)
        {
            m.SetComponent(e, default(RigidbodyForce));
        }
    }
}
