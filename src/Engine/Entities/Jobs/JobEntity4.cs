using System.Runtime.CompilerServices;
using Engine.Entities.Core;
using Engine.Entities.Queries;

namespace Engine.Entities.Jobs;

/// <summary>
/// Runs and schedules <see cref="IJobEntity{T1, T2, T3, T4}"/> jobs over a query. Main thread. The components must be data
/// components the query requires; a query with read-only access to one still hands it by reference, and the job
/// must not write it.
/// </summary>
public static unsafe class JobEntity<T1, T2, T3, T4>
    where T1 : unmanaged
    where T2 : unmanaged
    where T3 : unmanaged
    where T4 : unmanaged
{
    private static readonly int Type1 = TypeManager.GetTypeIndex<T1>();
    private static readonly int Type2 = TypeManager.GetTypeIndex<T2>();
    private static readonly int Type3 = TypeManager.GetTypeIndex<T3>();
    private static readonly int Type4 = TypeManager.GetTypeIndex<T4>();

    /// <summary>Runs the job now on the calling (main) thread, after the jobs that touch the query's types.</summary>
    public static void Run<TJob>(TJob job, EntityQuery query)
        where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        ArgumentNullException.ThrowIfNull(query);
        Check(query, Type1);
        Check(query, Type2);
        Check(query, Type3);
        Check(query, Type4);
        query.CompleteDependency();
        int index = 0;
        foreach (var archetype in query.MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                Execute(ref job, chunk, 0, chunk.Count, index);
                index += chunk.Count;
            }
        }
    }

    /// <summary>
    /// Schedules the job on one worker thread, entity after entity in query order, after
    /// <paramref name="dependency"/>.
    /// </summary>
    public static JobHandle Schedule<TJob>(TJob job, EntityQuery query, JobHandle dependency)
        where TJob : struct, IJobEntity<T1, T2, T3, T4> => ScheduleCore(job, query, dependency, 0, 1);

    /// <summary>
    /// Schedules the job over the worker threads in batches (one per chunk, or of <paramref name="batchSize"/>
    /// entities), after <paramref name="dependency"/>.
    /// </summary>
    public static JobHandle ScheduleParallel<TJob>(TJob job, EntityQuery query, JobHandle dependency, int batchSize = 0)
        where TJob : struct, IJobEntity<T1, T2, T3, T4> => ScheduleCore(job, query, dependency, batchSize, JobScheduler.ParallelTickets);

    private static JobHandle ScheduleCore<TJob>(TJob job, EntityQuery query, JobHandle dependency, int batchSize, int tickets)
        where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        ArgumentNullException.ThrowIfNull(query);
        Check(query, Type1);
        Check(query, Type2);
        Check(query, Type3);
        Check(query, Type4);
        var node = NodePool<Node<TJob>>.Rent();
        int batches = node.Gather(query, batchSize);
        if (batches == 0)
        {
            NodePool<Node<TJob>>.Return(node);
            return dependency;
        }

        node.Job = job;
        return JobScheduler.Enqueue(node, batches, dependency, tickets);
    }

    private static void Execute<TJob>(ref TJob job, Chunk chunk, int start, int count, int firstIndex)
        where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        var archetype = chunk.Archetype;
        var c1 = (T1*)chunk.Column(archetype.IndexOf(Type1));
        var c2 = (T2*)chunk.Column(archetype.IndexOf(Type2));
        var c3 = (T3*)chunk.Column(archetype.IndexOf(Type3));
        var c4 = (T4*)chunk.Column(archetype.IndexOf(Type4));

        // References to the batch's first rows, stepped by the loop: it compiles to the plain walk over the columns,
        // without a null check per element, and a context the job does not read is never built.
        ref T1 r1 = ref Unsafe.AsRef<T1>(c1 + start);
        ref T2 r2 = ref Unsafe.AsRef<T2>(c2 + start);
        ref T3 r3 = ref Unsafe.AsRef<T3>(c3 + start);
        ref T4 r4 = ref Unsafe.AsRef<T4>(c4 + start);

        // The job works on a local copy, written back after the batch: its fields then stay in registers instead of being
        // read again after every component write (which the compiler must assume could have changed them).
        var local = job;
        for (nint i = 0; i < count; i++)
        {
            local.Execute(new EntityContext(chunk, start + (int)i, firstIndex + (int)i), ref Unsafe.Add(ref r1, i), ref Unsafe.Add(ref r2, i), ref Unsafe.Add(ref r3, i), ref Unsafe.Add(ref r4, i));
        }

        job = local;
    }

    private static void Check(EntityQuery query, int typeIndex)
    {
        if (!query.Requires(typeIndex) || TypeManager.GetKind(typeIndex) != ComponentKind.Data)
        {
            throw new ArgumentException(
                $"{TypeManager.GetType(typeIndex).Name} is not a data component the query requires.", nameof(query));
        }
    }

    private sealed class Node<TJob> : QueryJobNode
        where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        internal TJob Job;

        protected override string JobName => typeof(TJob).Name;

        protected override void ExecuteBatch(int batch)
        {
            ref var b = ref Batches[batch];
            var job = Job;
            Execute(ref job, b.Chunk, b.Start, b.Count, b.FirstIndexInQuery);
        }

        protected override void Release()
        {
            Job = default;
            ClearBatches(BatchCount);
            NodePool<Node<TJob>>.Return(this);
        }
    }
}
