using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Bench.Entities;

/// <summary>First int component of the published subset.</summary>
public struct IntA
{
    public int Value;
}

/// <summary>Second int component.</summary>
public struct IntB
{
    public int Value;
}

/// <summary>Third int component.</summary>
public struct IntC
{
    public int Value;
}

/// <summary>
/// Creation measured as the published C# figures are: a fresh world made inside the measured method, 100,000 entities
/// with three int components, one create call per entity (and, beside it, one batch call). Reported per entity; the
/// world's own making and disposal are inside the figure.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class FreshWorldCreateBenchmarks
{
    private const int Count = 100_000;
    private readonly Entity[] handles = new Entity[Count];

    /// <summary>One call per entity, on a world made for this call.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int CreateOneByOneOnAFreshWorld()
    {
        using var world = new World("bench");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<IntA>(), ComponentType.ReadWrite<IntB>(), ComponentType.ReadWrite<IntC>());
        for (int i = 0; i < Count; i++)
        {
            em.CreateEntity(archetype);
        }

        return em.EntityCount;
    }

    /// <summary>One batch call for all of them, on a world made for this call.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int CreateBatchOnAFreshWorld()
    {
        using var world = new World("bench");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<IntA>(), ComponentType.ReadWrite<IntB>(), ComponentType.ReadWrite<IntC>());
        em.CreateEntity(archetype, handles);
        return em.EntityCount;
    }
}

/// <summary>
/// Updating 100,000 entities with two components through the per-entity job on the calling thread, each beside a
/// plain loop over two arrays of the same values in the same run: int components (a += b, the published subset's
/// workload) and Vector3 components (position += velocity · dt). Reported per entity.
/// </summary>
[MemoryDiagnoser]
[StableJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UpdateAgainstRawLoopBenchmarks
{
    private const int Count = 100_000;
    private World world = null!;
    private EntityQuery ints = null!;
    private EntityQuery vectors = null!;
    private int[] rawA = null!;
    private int[] rawB = null!;
    private Vector3[] rawPositions = null!;
    private Vector3[] rawVelocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        var em = world.EntityManager;
        var handles = new Entity[Count];
        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<IntA>(), ComponentType.ReadWrite<IntB>()), handles);
        for (int i = 0; i < Count; i++)
        {
            em.SetComponent(handles[i], new IntB { Value = i & 7 });
        }

        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadWrite<BenchVelocity>()), handles);
        foreach (var e in handles)
        {
            em.SetComponent(e, new BenchVelocity { Value = new Vector3(1, 2, 3) });
        }

        ints = em.CreateEntityQuery(ComponentType.ReadWrite<IntA>(), ComponentType.ReadOnly<IntB>());
        vectors = em.CreateEntityQuery(ComponentType.ReadWrite<BenchPosition>(), ComponentType.ReadOnly<BenchVelocity>());
        rawA = new int[Count];
        rawB = Enumerable.Range(0, Count).Select(i => i & 7).ToArray();
        rawPositions = new Vector3[Count];
        rawVelocities = Enumerable.Repeat(new Vector3(1, 2, 3), Count).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Two ints")]
    public void RawLoopTwoInts()
    {
        var a = rawA;
        var b = rawB;
        for (int i = 0; i < a.Length; i++)
        {
            a[i] += b[i];
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Two ints")]
    public void JobTwoInts() => JobEntity<IntA, IntB>.Run(new AddInts(), ints);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Two Vector3")]
    public void RawLoopTwoVector3()
    {
        var p = rawPositions;
        var v = rawVelocities;
        const float dt = 0.01f;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] += v[i] * dt;
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Two Vector3")]
    public void JobTwoVector3() => JobEntity<BenchPosition, BenchVelocity>.Run(new UpdateEntitiesBenchmark.Move { DeltaTime = 0.01f }, vectors);

    private readonly struct AddInts : IJobEntity<IntA, IntB>
    {
        public void Execute(in EntityContext entity, ref IntA a, ref IntB b) => a.Value += b.Value;
    }
}
