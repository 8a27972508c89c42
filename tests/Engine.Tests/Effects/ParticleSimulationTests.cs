/*
 * Checks the particle system's emission, motion, collisions, triggers and drawing, as well as its
 * allocations. The System helper builds a long-lived, motionless default; each test changes the
 * modules it needs, steps a host and then reads counts, copied particles or the drawn frame.
 * Expected counts rely on the usual 60 steps a second, except where a test asks for another frame
 * step. CollisionListener must sit on the particle system's own object, since it looks the system
 * up there to fetch its events.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Effects;

public class ParticleSimulationTests
{
    /// <summary>
    /// Lifetime 10 and speed 0 mean that particles neither expire nor move during most tests unless
    /// the test says otherwise. The system is returned without Play being called, so settings can
    /// still be made first.
    /// </summary>
    private static ParticleSystem System(string name = "fx", Vector3 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 10f;
        ps.main.startSpeed = 0f;
        return ps;
    }

    [Fact]
    public void ARateOfTenASecondEmitsTenInOneSecond_AndALifetimeOfTwoSecondsLeavesNoneAfterTwo()
    {
        using var host = TestHost.Create();
        var ps = System();
        ps.emission.rateOverTime = 10f;
        ps.main.duration = 1f;
        ps.main.loop = false;
        ps.main.startLifetime = 2f;
        ps.Play();

        host.Step(30);
        // Half a second at ten a second is 5, but the fifth falls right on the boundary, where
        // rounding may delay it by a step.
        Assert.InRange(ps.ParticleCount, 4, 5);
        host.Step(30);
        Assert.Equal(10, ps.ParticleCount);
        // Playing ends with the one-second duration, while IsAlive stays true as long as particles
        // remain.
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());

        // The last were born at 1 s; all are gone once two seconds have passed since.
        host.Step(60);
        Assert.InRange(ps.ParticleCount, 1, 10);
        // This brings the total to 181 steps. The extra one carries the last particles, born at 1
        // s with 2 s to live, past the 3 s mark.
        host.Step(61);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void MaxParticlesCapsEmissionAndBurstsRepeatEachCycle()
    {
        using var host = TestHost.Create();
        var ps = System();
        ps.main.maxParticles = 50;
        ps.emission.rateOverTime = 1000f;
        ps.Play();
        // Uncapped, a second would give 1000 particles. None expires within it, so the count stays
        // at the cap.
        host.Step(60);
        Assert.Equal(50, ps.ParticleCount);
        // A direct Emit obeys the same cap and adds nothing to a full system.
        ps.Emit(10);
        Assert.Equal(50, ps.ParticleCount);

        var bursts = System("bursts");
        bursts.main.duration = 1f;
        // A cycle gives 5 at 0 s and 3 each at 0.5 s and 0.75 s, 11 in all.
        bursts.emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) { cycleCount = 2, repeatInterval = 0.25f });
        bursts.Play();
        host.Step(1);
        Assert.Equal(5, bursts.ParticleCount);
        host.Step(59);
        Assert.Equal(11, bursts.ParticleCount);
        // Two steps past the one-second cycle, the burst at time 0 has fired again: 11 + 5 = 16.
        host.Step(2);
        Assert.Equal(16, bursts.ParticleCount);
    }

    [Fact]
    public void ParticlesFallHitTheFloorOnceEachAndReportItsCollider()
    {
        using var host = TestHost.Create();
        var floor = new SceneObject("floor");
        // A box 1 high centred at −0.5 has its top at height 0, the height the events must report.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var floorCollider = floor.AddComponent<BoxCollider>();
        floorCollider.Size = new Vector3(20f, 1f, 20f);
        var ps = System("rain", new Vector3(0f, 2f, 0f));
        ps.main.gravityModifier = 1f;
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        // The emitting area is flat and 4 by 4, so all the drops start at height 2 and land well
        // inside the 20 by 20 floor.
        ps.shape.scale = new Vector3(4f, 0f, 4f);
        ps.collision.enabled = true;
        ps.emission.SetBursts(new ParticleBurst(0f, 12));
        var listener = ps.SceneObject.AddComponent<CollisionListener>();
        ps.Play();

        // Falling 2 m takes √(2 × 2 / 9.81) ≈ 0.64 s, about 39 steps, so 120 leaves ample room.
        Assert.True(host.StepUntil(() => listener.Events.Count >= 12, 120));
        // Half a second more would add events if particles lying on the floor kept reporting hits.
        host.Step(30);

        Assert.Equal(12, listener.Events.Count);
        Assert.All(listener.Events, e => Assert.Same(floorCollider, e.collider));
        Assert.All(listener.Events, e => Assert.Equal(0f, e.intersection.Y, 3));
        // The event carries the speed of arrival, about −6.3 after a fall of 2 m, not the speed
        // left after the impact.
        Assert.All(listener.Events, e => Assert.True(e.velocity.Y < -1f));
        Assert.Equal([floor], listener.Others.Distinct());
        var resting = new Particle[12];
        Assert.Equal(12, ps.GetParticles(resting));
        Assert.All(resting, p => Assert.InRange(p.Position.Y, 0f, 0.01f));
    }

    [Fact]
    public void AStartDelayWaits_PauseFreezes_StopLetsParticlesLiveOut_StopAndClearRemovesThem()
    {
        using var host = TestHost.Create();
        var ps = System();
        ps.main.startDelay = 0.5f;
        ps.main.startSpeed = 1f;
        ps.emission.SetBursts(new ParticleBurst(0f, 4));
        ps.Play();
        // The delay of 0.5 s lasts 30 steps. At 20 the system counts as playing but does not emit
        // yet.
        host.Step(20);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.Equal(0, ps.ParticleCount);
        // At 32 steps the delay is just over. The burst set for time 0 fires now, so burst times
        // count from the end of the delay.
        host.Step(12);
        Assert.True(ps.isEmitting);
        Assert.Equal(4, ps.ParticleCount);

        var buffer = new Particle[4];
        ps.Pause();
        ps.GetParticles(buffer);
        var frozen = buffer[0].Position;
        // The particles have a speed of 1, so ten unpaused steps would visibly move them.
        host.Step(10);
        ps.GetParticles(buffer);
        Assert.True(ps.isPaused);
        Assert.Equal(frozen, buffer[0].Position);

        // Play after Pause resumes rather than restarts: the count of 4 further down shows that
        // the burst did not fire again.
        ps.Play();
        host.Step(10);
        ps.GetParticles(buffer);
        Assert.True(buffer[0].Position.Z > frozen.Z);
        // A plain Stop ends emission only, and the four particles live on. Clearing them has to be
        // asked for, as below.
        ps.Stop();
        Assert.True(ps.isStopped);
        host.Step(10);
        Assert.Equal(4, ps.ParticleCount);
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void VelocityOverLifetimeAndGravityMoveParticlesInTheirSpace()
    {
        // Ten steps of 0.1 s make one second, coarse enough for the order of integration to show
        // in the positions.
        using var host = TestHost.Create(frameStep: 0.1);
        var world = System("world", new Vector3(10f, 0f, 0f));
        world.velocityOverLifetime.enabled = true;
        world.velocityOverLifetime.x = 2f;
        world.velocityOverLifetime.speedModifier = 0.5f;
        world.main.gravityModifier = 1f;
        world.Play();
        world.Emit(1);

        var local = System("local", new Vector3(-10f, 0f, 0f));
        local.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        local.main.startSpeed = 1f;
        local.Play();
        local.Emit(1);

        host.Step(10);
        var p = new Particle[1];
        world.GetParticles(p);
        // Carried: a second of gravity. Moved by: (carried + 2 along X) × 0.5.
        Assert.Equal(-9.81f, p[0].Velocity.Y, 2);
        // Sideways the carried speed is 0, so (0 + 2) × 0.5 = 1. The modifier scales the total
        // only; the carried velocity above stays at full gravity.
        Assert.Equal(1f, p[0].TotalVelocity.X, 3);
        Assert.Equal(-4.905f, p[0].TotalVelocity.Y, 2);
        Assert.Equal(11f, p[0].Position.X, 2);
        // Each step updates the velocity before it moves the particle, so the fall is 9.81 × 0.1 ×
        // 0.1 × (1 + … + 10) × 0.5 ≈ 2.70, not the 2.45 of the exact formula.
        Assert.Equal(-2.70f, p[0].Position.Y, 1);

        // Moving the object carries local particles along; their positions stay in the object's space.
        local.Transform.Position = new Vector3(-10f, 5f, 0f);
        host.Step(1);
        local.GetParticles(p);
        // Eleven steps of 0.1 s at speed 1 give 1.1 along Z, the direction taken when no shape is
        // set.
        Assert.Equal(1.1f, p[0].Position.Z, 2);
        Assert.Equal(0f, p[0].Position.Y, 3);
    }

    [Fact]
    public void MeshShapesEmitFromTheSurfaceOfARenderersMeshOrASkinnedMeshsBounds()
    {
        using var host = TestHost.Create();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        ball.Transform.LocalScale = new Vector3(2f);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Sphere;
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(10f, 1f, 0f);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.localBoundsSize = new Vector3(1f, 2f, 0.5f);
        var ps = System();
        ps.main.startSpeed = 1f;
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.MeshRenderer;
        ps.shape.meshRenderer = renderer;
        // Emit works without Play and places the particles at once, so no step is needed before
        // reading them.
        ps.Emit(50);
        var onBall = new Particle[50];
        ps.GetParticles(onBall);

        // On the sphere of radius 1 (0.5 scaled by 2), heading straight out of it.
        Assert.All(onBall, p => Assert.Equal(1f, Vector3.Distance(p.Position, ball.Transform.Position), 3));
        Assert.All(onBall, p => Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(p.Position - ball.Transform.Position), p.Velocity), 3));

        // Without this the buffer would still receive particles from the ball, which are nowhere
        // near the body's bounds.
        ps.Clear();
        ps.shape.shapeType = ParticleSystemShapeType.SkinnedMeshRenderer;
        ps.shape.skinnedMeshRenderer = skinned;
        ps.Emit(50);
        ps.GetParticles(onBall);
        var box = skinned.bounds;
        Assert.All(onBall, p =>
        {
            // Rounding can put a surface point slightly outside the box, so a point within 1e-4 of
            // it counts as inside.
            var inside = box.Contains(p.Position) || Vector3.Distance(box.ClosestPoint(p.Position), p.Position) < 1e-4f;
            // This holds, for each axis, the distance to the nearer face. The smallest must be
            // almost zero: at the centre of a 1 by 2 by 0.5 box the gaps are 0.5, 1 and 0.25, so a
            // point emitted from the inside fails.
            var gap = Vector3.Min(p.Position - box.Min, box.Max - p.Position);
            Assert.True(inside && MathF.Min(gap.X, MathF.Min(gap.Y, gap.Z)) < 1e-4f, $"{p.Position} is not on the bounds' surface");
        });
    }

    [Fact]
    public void ATriggerColliderKillsTheParticlesThatReachIt()
    {
        using var host = TestHost.Create();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0f, 0f, 3f);
        var box = target.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var ps = System();
        ps.main.startSpeed = 3f;
        ps.trigger.enabled = true;
        ps.trigger.SetCollider(0, box);
        ps.Play();
        ps.Emit(5);

        host.Step(30);
        // Half a second at speed 3 reaches z = 1.5, only halfway to the box's centre, so none may
        // have died yet.
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(host.StepUntil(() => ps.ParticleCount == 0, 60));
        Assert.Same(box, ps.trigger.GetCollider(0));
        // Asking for a slot that was never set gives null instead of throwing.
        Assert.Null(ps.trigger.GetCollider(3));
    }

    [Fact]
    public void LiveParticlesAreDrawnAsCameraFacingSquaresOrTurnedSquares()
    {
        using var host = TestHost.Drawing(out var renderer);
        var ps = System("sparks", new Vector3(0f, 1f, 0f));
        ps.main.startColor = Color.Red;
        ps.main.startSize = 0.2f;
        ps.Emit(3);
        var decals = System("decals");
        // World alignment makes the renderer receive this system's particle as a quad rather than
        // a billboard.
        decals.renderAlignment = ParticleSystemRenderAlignment.World;
        decals.main.startSize = 2f;
        decals.Emit(1);
        var hidden = new Particle[1];
        decals.GetParticles(hidden);
        hidden[0].Rotation3D = new Vector3(90f, 0f, 0f);
        // The rotation was changed in the buffer only, so it must be handed back to reach the
        // system.
        decals.SetParticles(hidden, 1);

        host.Step(2);

        var frame = renderer.LastFrame;
        Assert.Equal(3, frame.Billboards.Count);
        Assert.Equal(new Vector3(0f, 1f, 0f), frame.Billboards[0].Position);
        Assert.Equal(0.2f, frame.Billboards[0].Size);
        Assert.Equal(Color.Red, frame.Billboards[0].Color);
        Assert.Equal(1, frame.Quads.Count);

        // Turned 90° about X, the square lies flat: its corners share one height.
        var quad = frame.Quads[0];
        Assert.All([quad.A, quad.B, quad.C, quad.D], c => Assert.Equal(0f, c.Y, 4));
        // The start size of 2 is the side of the square, and 2² = 4.
        Assert.Equal(4f, Vector3.DistanceSquared(quad.A, quad.B), 3);
    }

    [Fact]
    public void TheDrawScaleShrinksOnlyTheDrawnParticlesAndIsGoneOnceTheSystemIsDisabled()
    {
        using var host = TestHost.Drawing(out var renderer);
        var ps = System("burst", new Vector3(0f, 1f, 0f));
        ps.main.startSize = 0.4f;
        ps.Emit(2);
        ps.drawScale = 0.25f;
        host.Step();
        var boards = renderer.LastFrame.Billboards;
        Assert.Equal(2, boards.Count);
        // The drawn size is 0.4 × 0.25 = 0.1, while the particles' own StartSize, read below,
        // stays at 0.4.
        Assert.Equal((0.1f, 0.1f), (boards[0].Size, boards[1].Size));
        var particles = new Particle[2];
        ps.GetParticles(particles);
        Assert.All(particles, p => Assert.Equal(0.4f, p.StartSize));

        ps.drawScale = 0f;
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Billboards.Count);
        // A value that is not a number reads back as 1, so it cannot spread into the drawn sizes.
        ps.drawScale = float.NaN;
        Assert.Equal(1f, ps.drawScale);

        ps.drawScale = 0.25f;
        ps.SceneObject.SetActive(false);
        Assert.Equal(1f, ps.drawScale);
    }

    [Fact]
    public void SteadyFramesOfFiveThousandCollidingParticlesAllocateNothing()
    {
        using var host = TestHost.Create();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var ps = System("fountain", new Vector3(0f, 3f, 0f));
        ps.main.maxParticles = 5000;
        ps.main.startSpeed = 4f;
        ps.main.startLifetime = 3f;
        ps.main.gravityModifier = 1f;
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.emission.rateOverTime = 4000f;
        ps.collision.enabled = true;
        ps.collision.bounce = 0.5f;
        // Keeping events would grow the listener's lists, and that growth would be counted as
        // allocation by the check below.
        ps.SceneObject.AddComponent<CollisionListener>().Keep = false;
        ps.Play();
        // Four seconds outlast the lifetime of 3 s, so births, deaths and collisions are all under
        // way and buffers have grown before measuring starts. At 4000 a second the system would
        // hold 12000, so the cap of 5000 is in force.
        host.Step(240);

        ThreadAllocations.AssertNone(() => host.Step(60));
        // An almost empty system would also allocate nothing, so the count proves that the
        // measured frames had real work.
        Assert.InRange(ps.ParticleCount, 4000, 5000);
    }

    /// <summary>
    /// Gathers collision events for the tests to inspect, or with Keep off only fetches them, so
    /// that the cost of the fetch itself can be measured.
    /// </summary>
    private sealed class CollisionListener : Component, IParticleCollisionHandler
    {
        /// <summary>
        /// One list is reused for every callback, so fetching stops allocating once it has grown
        /// large enough.
        /// </summary>
        private readonly List<ParticleCollisionEvent> scratch = [];

        public bool Keep { get; set; } = true;

        public List<ParticleCollisionEvent> Events { get; } = [];

        public List<SceneObject> Others { get; } = [];

        public void OnParticleCollision(SceneObject other)
        {
            var count = SceneObject.GetComponent<ParticleSystem>()!.GetCollisionEvents(other, scratch);
            if (Keep)
            {
                Others.Add(other);
                // The returned count equals the list's size only if each fetch replaces the old
                // contents instead of adding to them.
                Assert.Equal(count, scratch.Count);
                // The events are copied out because the next callback overwrites the scratch list.
                Events.AddRange(scratch);
            }
        }
    }
}
