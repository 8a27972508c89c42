using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Bench.Entities;

/// <summary>Component data of the benchmarks: the common subset's three small components.</summary>
public struct BenchPosition
{
    public Vector3 Value;
}

/// <summary>Second component.</summary>
public struct BenchVelocity
{
    public Vector3 Value;
}

/// <summary>Third component.</summary>
public struct BenchMass
{
    public float Value;
}

/// <summary>Tag for the none-filter.</summary>
public struct BenchFrozen
{
}

/// <summary>
/// Creating 100,000 entities with three components, reported per entity. Each iteration starts from an empty world
/// whose chunks and entity table were already used once, which is the steady state of a running game. Each iteration
/// is one invocation (the world is emptied before it), so the warm-up is long: with five warm-ups most measured
/// calls ran before the runtime had optimised the creating loop, and the figure (52.9 ns an entity) was that of
/// unoptimised code, four times the optimised refill. <see cref="IntComponents"/> switches to the three int
/// components of the fresh-world benchmark, so the two methods can be set side by side.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 40, invocationCount: 1)]
public class CreateEntitiesBenchmark
{
    private const int Count = 100_000;
    private World world = null!;
    private EntityArchetype archetype;
    private EntityQuery all = null!;
    private Entity[] handles = null!;

    /// <summary>Three int components (as the fresh-world benchmark) instead of position, velocity and mass.</summary>
    [Params(false, true)]
    public bool IntComponents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        var em = world.EntityManager;
        if (IntComponents)
        {
            archetype = em.CreateArchetype(ComponentType.ReadWrite<IntA>(), ComponentType.ReadWrite<IntB>(), ComponentType.ReadWrite<IntC>());
            all = em.CreateEntityQuery(ComponentType.ReadOnly<IntA>());
        }
        else
        {
            archetype = em.CreateArchetype(
                ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadWrite<BenchVelocity>(), ComponentType.ReadWrite<BenchMass>());
            all = em.CreateEntityQuery(ComponentType.ReadOnly<BenchPosition>());
        }

        handles = new Entity[Count];
        em.CreateEntity(archetype, handles);
    }

    [IterationSetup]
    public void Clear() => world.EntityManager.DestroyEntity(all);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One call creates all of them.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void CreateBatch() => world.EntityManager.CreateEntity(archetype, handles);

    /// <summary>One call per entity.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void CreateOneByOne()
    {
        var em = world.EntityManager;
        for (int i = 0; i < Count; i++)
        {
            handles[i] = em.CreateEntity(archetype);
        }
    }
}

/// <summary>Updating 100,000 entities with two components (position += velocity · dt), reported per entity.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class UpdateEntitiesBenchmark
{
    private const int Count = 100_000;
    private World world = null!;
    private EntityQuery moving = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        var em = world.EntityManager;
        var handles = new Entity[Count];
        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadWrite<BenchVelocity>()), handles);
        foreach (var e in handles)
        {
            em.SetComponent(e, new BenchVelocity { Value = new Vector3(1, 2, 3) });
        }

        moving = em.CreateEntityQuery(ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadOnly<BenchVelocity>());

        // Warm the job records so the measured runs reuse them.
        JobEntity<BenchPosition, BenchVelocity>.ScheduleParallel(new Move { DeltaTime = 0.01f }, moving, default).Complete();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>On the calling thread.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateSingleThreaded() =>
        JobEntity<BenchPosition, BenchVelocity>.Run(new Move { DeltaTime = 0.01f }, moving);

    /// <summary>Over the worker threads, one batch per chunk, scheduled and completed.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateParallel() =>
        JobEntity<BenchPosition, BenchVelocity>.ScheduleParallel(new Move { DeltaTime = 0.01f }, moving, default).Complete();

    /// <summary>
    /// A chunk job that treats both columns as packed floats and adds eight lanes at a time: what a hot system can
    /// do when its data allows, for comparison with libraries that publish a vectorised figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateSingleThreadedSimd() => new MoveChunkSimd { DeltaTime = 0.01f }.Run(moving);

    internal struct Move : IJobEntity<BenchPosition, BenchVelocity>
    {
        public float DeltaTime;

        public readonly void Execute(in EntityContext entity, ref BenchPosition position, ref BenchVelocity velocity) =>
            position.Value += velocity.Value * DeltaTime;
    }
}

internal struct MoveChunkSimd : IJobChunk
{
    public float DeltaTime;

    public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndexInQuery)
    {
        var positions = MemoryMarshal.Cast<BenchPosition, float>(chunk.GetComponents<BenchPosition>());
        var velocities = MemoryMarshal.Cast<BenchVelocity, float>(chunk.GetComponents<BenchVelocity>());
        var step = Vector256.Create(DeltaTime);
        int i = 0;
        for (; i + 8 <= positions.Length; i += 8)
        {
            var p = Vector256.LoadUnsafe(ref positions[i]);
            var v = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(velocities[i..]));
            (p + (v * step)).StoreUnsafe(ref positions[i]);
        }

        for (; i < positions.Length; i++)
        {
            positions[i] += velocities[i] * DeltaTime;
        }
    }
}

/// <summary>
/// Iterating a query with a none-filter: 100,000 of 200,000 entities match (the rest carry the excluded tag),
/// reported per matching entity.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class NoneFilterBenchmark
{
    private const int Count = 100_000;
    private World world = null!;
    private EntityQuery notFrozen = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        var em = world.EntityManager;
        var handles = new Entity[Count];
        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadWrite<BenchVelocity>()), handles);
        em.CreateEntity(em.CreateArchetype(
            ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadWrite<BenchVelocity>(), ComponentType.ReadWrite<BenchFrozen>()), handles);
        notFrozen = em.CreateEntityQuery(
            ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadOnly<BenchVelocity>(), ComponentType.Exclude<BenchFrozen>());
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>A per-entity job over the filtered query, on the calling thread.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void JobOverNoneFilter() =>
        JobEntity<BenchPosition, BenchVelocity>.Run(new UpdateEntitiesBenchmark.Move { DeltaTime = 0.01f }, notFrozen);

    /// <summary>Reading one column chunk by chunk on the main thread (counting entities with x at or above 0).</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int ChunksOverNoneFilter()
    {
        int total = 0;
        foreach (var chunk in notFrozen.Chunks)
        {
            foreach (ref readonly var p in chunk.GetComponents<BenchPosition>())
            {
                total += p.Value.X >= 0 ? 1 : 0;
            }
        }

        return total;
    }
}
