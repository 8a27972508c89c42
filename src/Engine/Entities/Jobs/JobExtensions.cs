using Engine.Entities.Queries;

namespace Engine.Entities.Jobs;

/// <summary>
/// Scheduling and inline running of <see cref="IJob"/>, <see cref="IJobParallelFor"/> and <see cref="IJobChunk"/>
/// jobs. Main thread. Scheduling copies the job struct and does not allocate once the job type's records are pooled.
/// </summary>
public static class JobExtensions
{
    /// <summary>Runs the job now on the calling thread.</summary>
    public static void Run<TJob>(this TJob job)
        where TJob : struct, IJob => job.Execute();

    /// <summary>Schedules the job on a worker thread after <paramref name="dependency"/>.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, JobHandle dependency = default)
        where TJob : struct, IJob
    {
        var node = NodePool<SingleJobNode<TJob>>.Rent();
        node.Job = job;
        return JobScheduler.Enqueue(node, 1, dependency, 1);
    }

    /// <summary>Runs the job now on the calling thread for every index in [0, <paramref name="length"/>).</summary>
    public static void Run<TJob>(this TJob job, int length)
        where TJob : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++)
        {
            job.Execute(i);
        }
    }

    /// <summary>
    /// Schedules the job for every index in [0, <paramref name="length"/>) over the worker threads, in batches of
    /// <paramref name="batchSize"/> indices, after <paramref name="dependency"/>.
    /// </summary>
    public static JobHandle Schedule<TJob>(this TJob job, int length, int batchSize, JobHandle dependency = default)
        where TJob : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        if (length == 0)
        {
            return dependency;
        }

        var node = NodePool<ParallelForJobNode<TJob>>.Rent();
        node.Job = job;
        node.Length = length;
        node.BatchSize = batchSize;
        int batches = (length + batchSize - 1) / batchSize;
        return JobScheduler.Enqueue(node, batches, dependency, JobScheduler.ParallelTickets);
    }

    /// <summary>Runs the job now on the calling (main) thread for every chunk of the query.</summary>
    public static void Run<TJob>(this TJob job, EntityQuery query)
        where TJob : struct, IJobChunk
    {
        ArgumentNullException.ThrowIfNull(query);
        query.CompleteDependency();
        int index = 0;
        foreach (var archetype in query.MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                job.Execute(new ArchetypeChunk(chunk), index);
                index += chunk.Count;
            }
        }
    }

    /// <summary>Schedules the job on one worker thread, chunk after chunk, after <paramref name="dependency"/>.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, EntityQuery query, JobHandle dependency)
        where TJob : struct, IJobChunk => ScheduleChunks(job, query, dependency, 1);

    /// <summary>Schedules the job over the worker threads, one chunk per batch, after <paramref name="dependency"/>.</summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependency)
        where TJob : struct, IJobChunk => ScheduleChunks(job, query, dependency, JobScheduler.ParallelTickets);

    private static JobHandle ScheduleChunks<TJob>(TJob job, EntityQuery query, JobHandle dependency, int tickets)
        where TJob : struct, IJobChunk
    {
        ArgumentNullException.ThrowIfNull(query);
        var node = NodePool<ChunkJobNode<TJob>>.Rent();
        int batches = node.Gather(query, 0);
        if (batches == 0)
        {
            NodePool<ChunkJobNode<TJob>>.Return(node);
            return dependency;
        }

        node.Job = job;
        return JobScheduler.Enqueue(node, batches, dependency, tickets);
    }
}
