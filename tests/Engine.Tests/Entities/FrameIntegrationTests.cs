/*
 * Runs whole frames: a world attached to a headless engine loop, and a fixture's world stepped
 * until a run of frames allocates nothing. The first test records the time that each update sees
 * and checks what linked entities received from their scene transforms, one of which is destroyed
 * before the first step. The second drives two systems whose jobs are chained by handles: the
 * mover passes its combined handle on through Dependency, and the toggler records tag changes into
 * a command buffer and registers its last job with the system that owns the buffer.
 */
using System.Numerics;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Integration;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Hosting;
using Engine.Runtime;

namespace Engine.Tests.Entities;

[Collection(ProcessWideEntityState.Name)]
public sealed class FrameIntegrationTests
{
    [Fact]
    public void TheEngineLoopDrivesTheWorldAfterUpdateWithGameTimeAndSceneTransforms()
    {
        using var host = new HeadlessHost();
        using var world = new World("frame");
        using var attachment = WorldFrameDriver.Attach(host.Loop, world);
        var probe = world.GetOrCreateSystem<TimeProbe>();
        world.GetOrCreateSystem<CopyIn>();
        world.GetOrCreateSystem<CopyOut>();

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        var doomed = new SceneObject("doomed");
        var em = world.EntityManager;
        var a = em.CreateLinkedEntity(kept.Transform);
        var b = em.CreateLinkedEntity(doomed.Transform);
        em.AddComponent<Translation>(a);
        em.AddComponent<Translation>(b);
        Assert.Same(kept.Transform, em.GetLinkedSceneTransform(a));
        Assert.Same(em.GetLinkedTransform(a), SceneTransformAccess.For(kept.Transform));

        // The object goes before any frame has run, so its Translation must stay zero while the
        // kept one receives (1, 2, 3). The entity still has its link afterwards; only IsAlive on
        // that link turns false.
        EngineObject.DestroyImmediate(doomed);
        host.Step(3);

        Assert.Equal(3, probe.Times.Count);
        Assert.Equal(probe.Times[2].DeltaTime, (float)host.FrameStep, 5);
        Assert.True(probe.Times[2].ElapsedTime > probe.Times[1].ElapsedTime);
        Assert.Equal(new Vector3(1, 2, 3), em.GetComponent<Translation>(a).Value);
        Assert.Equal(Vector3.Zero, em.GetComponent<Translation>(b).Value);
        Assert.False(em.GetLinkedTransform(b)!.IsAlive);

        // Detaching must stop the updates, so one more host step leaves the count at 3. The using
        // declaration disposes the attachment again at the end of the test, so its Dispose has to
        // bear a second call.
        attachment.Dispose();
        host.Step();
        Assert.Equal(3, probe.Times.Count);
    }

    [Fact]
    public void SteadyFramesWithParallelJobsAndCommandBuffersAllocateNothing()
    {
        using var fixture = new WorldFixture();
        var em = fixture.Manager;
        var entities = new Entity[5000];
        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>()), entities);
        fixture.World.GetOrCreateSystem<SteadyMover>();
        fixture.World.GetOrCreateSystem<SteadyToggler>();
        // The toggler adds the tag in one frame and removes it in the next, so 30 warm-up frames
        // take both paths 15 times before anything is counted.
        for (int i = 0; i < 30; i++)
        {
            fixture.Step();
        }

        // Counted on this thread and on the job workers; the test runner's own threads are left out. A thread's
        // first share of a frame's work (on a busy machine the main thread helps late) and the runtime's tiered
        // compilation allocate once, so the steady state is a window of frames that allocates nothing; a frame that
        // allocates every time would spoil every window.
        var windows = new List<(long Main, long Workers)>();
        for (int window = 0; window < 5; window++)
        {
            // The counter belongs to the calling thread, so the window must begin and end on the
            // same thread; an await inside it could break that.
            long mainBefore = GC.GetAllocatedBytesForCurrentThread();
            long workersBefore = JobScheduler.WorkerAllocatedBytes;
            for (int i = 0; i < 60; i++)
            {
                fixture.Step();
            }

            // Both differences are computed before Add runs, and the next baselines are read after
            // it, so growth of this list is not charged to a window.
            windows.Add((GC.GetAllocatedBytesForCurrentThread() - mainBefore, JobScheduler.WorkerAllocatedBytes - workersBefore));
            if (windows[^1] == (0, 0))
            {
                return;
            }
        }

        Assert.Fail("Every window of 60 frames allocated (main, workers): " + string.Join(", ", windows));
    }
}

[DisableAutoCreation]
internal sealed class TimeProbe : SystemBase
{
    /// <summary>
    /// Gets one entry per update, so its length is also the number of frames in which the system
    /// ran.
    /// </summary>
    public List<WorldTime> Times { get; } = [];

    protected override void OnUpdate() => Times.Add(Time);
}

/// <summary>Moves every entity in parallel jobs that read a lookup and chain through a combined handle.</summary>
[DisableAutoCreation]
internal sealed class SteadyMover : SystemBase
{
    private EntityQuery query = null!;

    protected override void OnCreate() =>
        query = GetEntityQuery(ComponentType.ReadWrite<Position>(), ComponentType.ReadOnly<Velocity>());

    protected override void OnUpdate()
    {
        // Moves each position by (velocity + 1) * step: with zero velocity and a step of 0.5,
        // every axis gains 0.5.
        var first = JobEntity<Position, Velocity>.ScheduleParallel(new Move { Step = Time.DeltaTime }, query, Dependency);
        // A step of 0 changes no position, but the job still writes the same component, so it has
        // to wait for the first one.
        var second = JobEntity<Position, Velocity>.Schedule(new Move { Step = 0 }, query, first);
        // The second job already waits for the first, so the combined handle adds no further wait;
        // it puts the combining itself inside the measured frames.
        Dependency = JobHandle.CombineDependencies(first, second);
    }

    private struct Move : IJobEntity<Position, Velocity>
    {
        public float Step;

        public readonly void Execute(in EntityContext entity, ref Position position, ref Velocity velocity) =>
            position.Value += (velocity.Value + Vector3.One) * Step;
    }
}

/// <summary>Adds and removes a tag on every entity through the end-of-simulation buffer from a parallel job.</summary>
[DisableAutoCreation]
[UpdateAfter(typeof(SteadyMover))]
internal sealed class SteadyToggler : SystemBase
{
    private EndSimulationEntityCommandBufferSystem end = null!;
    private EntityQuery untagged = null!;
    private EntityQuery tagged = null!;

    protected override void OnCreate()
    {
        end = World.GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
        // The two queries split the Health entities by the tag, so an entity matches exactly one
        // of them in a frame. Changes wait in the buffer, so an entity that the first job tags is
        // not untagged by the second in the same frame.
        untagged = GetEntityQuery(ComponentType.ReadWrite<Health>(), ComponentType.Exclude<TagA>());
        tagged = GetEntityQuery(ComponentType.ReadWrite<Health>(), ComponentType.ReadOnly<TagA>());
    }

    protected override void OnUpdate()
    {
        var writer = end.CreateCommandBuffer().AsParallelWriter();
        var add = JobEntity<Health>.ScheduleParallel(new Toggle { Writer = writer, Add = true }, untagged, Dependency);
        // Waits for the add job because both declare write access to Health.
        var remove = JobEntity<Health>.ScheduleParallel(new Toggle { Writer = writer, Add = false }, tagged, add);
        // The buffer may only be played back when nothing writes to it any more. The remove job
        // depends on the add job, so this one handle covers both.
        end.AddJobHandleForProducer(remove);
        Dependency = remove;
    }

    private struct Toggle : IJobEntity<Health>
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public bool Add;

        public readonly void Execute(in EntityContext entity, ref Health health)
        {
            health.Value++;
            if (Add)
            {
                Writer.AddComponent<TagA>(entity.IndexInQuery, entity.Entity);
            }
            else
            {
                Writer.RemoveComponent<TagA>(entity.IndexInQuery, entity.Entity);
            }
        }
    }
}
