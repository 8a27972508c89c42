using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Physics;

namespace Engine.Entities.Physics;

/// <summary>
/// A batched ray cast that runs an <see cref="IRaycastQuery"/> over the command array as a parallel job (or inline,
/// for a query that must stay on one thread).
/// </summary>
public sealed class ParallelBatchRaycaster : IBatchRaycaster
{
    private readonly IRaycastQuery query;
    private readonly bool parallel;

    /// <summary>Wraps <paramref name="query"/>; with <paramref name="parallel"/> false every batch runs on one worker.</summary>
    public ParallelBatchRaycaster(IRaycastQuery query, bool parallel = true)
    {
        ArgumentNullException.ThrowIfNull(query);
        this.query = query;
        this.parallel = parallel;
    }

    /// <inheritdoc />
    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        if (results.Length < commands.Length)
        {
            throw new ArgumentException("The result array is shorter than the command array.", nameof(results));
        }

        var job = new CastJob { Query = query, Commands = commands, Results = results };
        int batch = parallel ? Math.Max(1, minCommandsPerJob) : Math.Max(1, commands.Length);
        return job.Schedule(commands.Length, batch, dependency);
    }

    private struct CastJob : IJobParallelFor
    {
        public IRaycastQuery Query;
        public NativeArray<RaycastCommand> Commands;
        public NativeArray<RaycastHit> Results;

        public readonly void Execute(int index)
        {
            if (!Query.Raycast(in Commands[index], out var hit))
            {
                hit = default;
            }

            Results[index] = hit;
        }
    }
}

/// <summary>A caster for worlds without physics: every ray misses.</summary>
public sealed class NullBatchRaycaster : IBatchRaycaster
{
    /// <summary>The shared instance.</summary>
    public static readonly NullBatchRaycaster Instance = new();

    /// <inheritdoc />
    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        dependency.Complete();
        results.AsSpan()[..commands.Length].Clear();
        return default;
    }
}
