/*
 * Checks jobs through results that come out right only if every element was processed once and
 * after the work it depends on. Tests that schedule directly complete the handle before they read;
 * the two systems at the end are instead ordered by the Dependency handle that each takes and
 * replaces in its update. World-based tests share a fixture field, while array and random tests
 * need no entities. The failure test has a class of its own because it captures log output.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Engine.Tests.Entities;

public sealed class JobTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each InlineData case, so every
    /// one starts with its own world.
    /// </summary>
    private readonly WorldFixture fixture = new();

    private EntityManager Em => fixture.Manager;

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PerEntityJobsVisitEveryEntityOnceWhetherInlineSingleOrParallel(int mode)
    {
        var entities = new Entity[10_000];
        Em.CreateEntity(Em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Marker>()), entities);
        for (int i = 0; i < entities.Length; i++)
        {
            Em.SetComponent(entities[i], new Velocity { Value = new Vector3(i, 1, 0) });
        }

        var query = Em.CreateEntityQuery(ComponentType.ReadWrite<Position>(), ComponentType.ReadOnly<Velocity>(), ComponentType.ReadWrite<Marker>());
        var job = new Integrate { DeltaTime = 0.5f };
        switch (mode)
        {
            // Run has no handle to wait for, while both scheduled modes must complete before the
            // components are read below.
            case 0:
                JobEntity<Position, Velocity, Marker>.Run(job, query);
                break;
            case 1:
                JobEntity<Position, Velocity, Marker>.Schedule(job, query, default).Complete();
                break;
            default:
                JobEntity<Position, Velocity, Marker>.ScheduleParallel(job, query, default, batchSize: 64).Complete();
                break;
        }

        // The array comes in query order, the same order that IndexInQuery counts in, so the
        // entity at position q must carry the marker q + 1.
        using var order = query.ToEntityArray(Allocator.Temp);
        for (int q = 0; q < order.Length; q++)
        {
            var e = order[q];
            // The distance from the first entity's index recovers the loop counter that set the
            // velocity, which relies on the batch getting consecutive indexes. An entity 3 after
            // the first had velocity (3, 1, 0) and must be at (1.5, 0.5, 0).
            Assert.Equal(new Vector3(e.Index - entities[0].Index, 1, 0) * 0.5f, Em.GetComponent<Position>(e).Value);
            Assert.Equal(q + 1, Em.GetComponent<Marker>(e).Value);
        }
    }

    [Fact]
    public void AReadingSystemsJobWaitsForTheWritingSystemsJob()
    {
        var entities = new Entity[20_000];
        Em.CreateEntity(Em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Marker>()), entities);
        fixture.World.GetOrCreateSystem<SlowWriterSystem>();
        fixture.World.GetOrCreateSystem<CopyReaderSystem>();

        // The writer stores a new number each frame, so a copy made too early would show the
        // number of the frame before. Both ends of the entity array are sampled instead of all
        // 20,000.
        for (int frame = 1; frame <= 5; frame++)
        {
            fixture.Step();
            foreach (var e in entities.Take(50).Concat(entities.TakeLast(50)))
            {
                Assert.Equal(frame, Em.GetComponent<Marker>(e).Value);
            }
        }
    }

    [Fact]
    public void ParallelForCombineAndDeferredDisposeWork()
    {
        var data = new NativeArray<int>(100_000, Allocator.TempJob);
        // Batches of 1000 cut the 100,000 elements into 100 pieces that can run on different
        // threads.
        var fill = new FillJob { Data = data }.Schedule(data.Length, 1000);
        // A one-element array carries the total out, since the job struct is a temporary that the
        // test cannot read afterwards.
        var sum = new NativeArray<long>(1, Allocator.TempJob);
        var total = new SumJob { Data = data, Sum = sum }.Schedule(fill);
        var combined = JobHandle.CombineDependencies(fill, total, default);
        // Disposal is itself scheduled behind the combined handle, so the memory stays valid until
        // the sum has read it. Completing this last handle therefore completes the whole chain.
        var disposed = data.Dispose(combined);
        disposed.Complete();
        Assert.True(fill.IsCompleted && total.IsCompleted && disposed.IsCompleted);
        // The total is 4,999,950,000, more than an int can hold, so both sides add up in long.
        Assert.Equal(Enumerable.Range(0, 100_000).Sum(i => (long)i), sum[0]);
        Assert.False(data.IsCreated);
        sum.Dispose();
    }

    [Fact]
    public void ChunkJobsSeeEveryRowWithItsQueryIndex()
    {
        var entities = new Entity[1500];
        Em.CreateEntity(Em.CreateArchetype(ComponentType.ReadWrite<Marker>()), entities);
        var query = Em.CreateEntityQuery(ComponentType.ReadWrite<Marker>());
        new IndexChunks().ScheduleParallel(query, default).Complete();
        using var values = query.ToComponentDataArray<Marker>(Allocator.Temp);
        Assert.Equal(Enumerable.Range(0, 1500), values.ToArray().Select(m => m.Value));
    }

    [Fact]
    public void JobRandomIsReproduciblePerIndexAndSpreadsItsDraws()
    {
        // The first two generators share seed and index and must agree on all draws; the third
        // differs only in its index. The lambdas draw from the captured variables, so each call
        // advances the same generator.
        var a = JobRandom.Create(42, 7);
        var b = JobRandom.Create(42, 7);
        var c = JobRandom.Create(42, 8);
        var drawsA = Enumerable.Range(0, 1000).Select(_ => a.NextFloat()).ToArray();
        var drawsB = Enumerable.Range(0, 1000).Select(_ => b.NextFloat()).ToArray();
        Assert.Equal(drawsA, drawsB);
        Assert.NotEqual(drawsA[0], c.NextFloat());
        // 0.99999994 is the largest float below 1, so this checks that 1 itself is never drawn.
        Assert.All(drawsA, f => Assert.InRange(f, 0f, 0.99999994f));
        Assert.InRange(drawsA.Average(), 0.45, 0.55);
        // With equal bounds the range is empty, and the bound itself comes back instead of an
        // error.
        Assert.Equal(3f, JobRandom.Create(1, 1).NextFloat(3, 3));
        Assert.Equal(5, JobRandom.Create(1, 1).NextInt(5, 5));
        // The upper bound is exclusive, so -2 to 3 gives five values. Each draw is the first of a
        // new generator, so the spread comes from the index alone.
        var ints = Enumerable.Range(0, 1000).Select(i => JobRandom.Create(9, i).NextInt(-2, 3)).ToArray();
        Assert.Equal([-2, -1, 0, 1, 2], ints.Distinct().Order());
    }

    private struct Integrate : IJobEntity<Position, Velocity, Marker>
    {
        public float DeltaTime;

        public readonly void Execute(in EntityContext entity, ref Position position, ref Velocity velocity, ref Marker marker)
        {
            // Both fields are added to, not assigned, so a second visit would show. With velocity
            // (4, 1, 0) one visit gives (2, 0.5, 0), and two would give (4, 1, 0).
            position.Value += velocity.Value * DeltaTime;
            marker.Value += entity.IndexInQuery + 1;
        }
    }

    private struct FillJob : IJobParallelFor
    {
        public NativeArray<int> Data;

        public readonly void Execute(int index) => Data[index] = index;
    }

    private struct SumJob : IJob
    {
        public NativeArray<int> Data;
        public NativeArray<long> Sum;

        public readonly void Execute()
        {
            long total = 0;
            foreach (int value in Data)
            {
                total += value;
            }

            Sum[0] = total;
        }
    }

    private struct IndexChunks : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndexInQuery)
        {
            var markers = chunk.GetComponents<Marker>();
            for (int i = 0; i < markers.Length; i++)
            {
                // Writes through to the chunk's own row. In a chunk whose first entity is number
                // 1000 in the query, row 2 gets 1002, so the values read in query order run from 0
                // to 1499 without a gap.
                markers[i].Value = firstEntityIndexInQuery + i;
            }
        }
    }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which keeps their use of
/// process-wide state, such as the log, apart.
/// </summary>
[Collection(ProcessWideEntityState.Name)]
public sealed class JobFailureTests
{
    [Fact]
    public void AFailingJobIsLoggedOnceAndStillCompletes()
    {
        using var log = new LogCapture();
        // All 100 batches of 10 would throw, yet a single error line is expected, and Complete
        // returns normally instead of rethrowing.
        var handle = new ThrowingFor().Schedule(1000, 10);
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Single(log.Lines, l => l.Level == EntityLogLevel.Error && l.Message.Contains(nameof(ThrowingFor)));

        // The worker threads survived it.
        var data = new NativeArray<int>(64, Allocator.TempJob);
        new Doubler { Data = data }.Schedule(64, 1).Complete();
        data.Dispose();
    }

    private struct ThrowingFor : IJobParallelFor
    {
        public readonly void Execute(int index) => throw new InvalidOperationException("job failure");
    }

    private struct Doubler : IJobParallelFor
    {
        public NativeArray<int> Data;

        public readonly void Execute(int index) => Data[index] = index * 2;
    }
}

/// <summary>Writes the frame number slowly, in parallel, so that a reader that did not wait would see old values.</summary>
[DisableAutoCreation]
internal sealed class SlowWriterSystem : SystemBase
{
    private EntityQuery query = null!;
    private int frame;

    protected override void OnCreate() => query = GetEntityQuery(ComponentType.ReadWrite<Health>());

    protected override void OnUpdate()
    {
        frame++;
        // The frame number travels inside the job struct, so the workers do not read the system's
        // field. Storing the handle in Dependency is what lets later systems wait for the write.
        Dependency = JobEntity<Health>.ScheduleParallel(new Write { Frame = frame }, query, Dependency, batchSize: 256);
    }

    private struct Write : IJobEntity<Health>
    {
        public int Frame;

        public readonly void Execute(in EntityContext entity, ref Health health)
        {
            Thread.SpinWait(200);
            health.Value = Frame;
        }
    }
}

/// <summary>
/// UpdateAfter orders only the two OnUpdate calls; the writer's job may still be running when this
/// one is scheduled. The wait comes from Dependency, which must cover the writer because both
/// queries name Health.
/// </summary>
[DisableAutoCreation]
[UpdateAfter(typeof(SlowWriterSystem))]
internal sealed class CopyReaderSystem : SystemBase
{
    private EntityQuery query = null!;

    protected override void OnCreate() =>
        query = GetEntityQuery(ComponentType.ReadOnly<Health>(), ComponentType.ReadWrite<Marker>());

    protected override void OnUpdate() =>
        Dependency = JobEntity<Health, Marker>.ScheduleParallel(new Copy(), query, Dependency);

    private struct Copy : IJobEntity<Health, Marker>
    {
        /// <summary>
        /// Health arrives by ref although the query declares it read-only, so the body must not
        /// assign to it.
        /// </summary>
        public readonly void Execute(in EntityContext entity, ref Health health, ref Marker marker) => marker.Value = health.Value;
    }
}
