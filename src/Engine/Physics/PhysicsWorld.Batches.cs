using Engine.Entities.Jobs;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The jobs that run queries over the world on other threads, as handed in; default once they have been completed.
    private JobHandle runningQueries;

    /// <summary>
    /// Brings the world up to date for queries that other threads will run: pending changes are applied, and with
    /// <see cref="AutoSyncTransforms"/> moved transforms are copied too. Main thread, before handing out a batch.
    /// </summary>
    public void PrepareQueries() => BeforeQuery();

    /// <summary>
    /// Hands the world a job that runs queries over it on the workers (scheduled after <see cref="PrepareQueries"/>).
    /// Until it has finished, every change to a body or a collider, and every step, first completes it, so the rule
    /// that worker queries meet no change holds whatever else runs on the main thread meanwhile. Main thread.
    /// </summary>
    public void TrackQueryJob(JobHandle job) => runningQueries = JobHandle.CombineDependencies(runningQueries, job);

    /// <summary>Whether a query job handed in with <see cref="TrackQueryJob"/> may still be running; main thread.</summary>
    public bool QueriesRunning => !runningQueries.IsCompleted;

    /// <summary>Completes the query jobs handed in; the world calls it before it changes. Main thread.</summary>
    public void CompleteQueryJobs()
    {
        if (!runningQueries.IsCompleted)
        {
            runningQueries.Complete();
        }

        runningQueries = default;
    }

    /// <summary>
    /// Casts one ray of a batch: its nearest hit, or false and the empty hit. Any thread, while the main thread
    /// neither steps the world nor changes bodies or colliders.
    /// </summary>
    public bool Raycast(in RaycastCommand command, out RaycastHit hit)
    {
        Span<RaycastHit> one = stackalloc RaycastHit[1];
        var found = CastRay(command.From, Normalize(command.Direction), command.Distance, command.LayerMask, HitsTriggers(command.HitTriggers), one) > 0;
        hit = found ? one[0] : default;
        return found;
    }

    /// <summary>
    /// Casts every command: the hits of command i go to <c>results[i × maxHits …]</c>, nearest first, one per
    /// collider, and the slots it does not use are cleared to the empty hit. A command's own
    /// <see cref="RaycastCommand.MaxHits"/> lowers its share when it is above 0. Any thread, as for
    /// <see cref="Raycast(in RaycastCommand, out RaycastHit)"/>; split a large batch over threads by slicing both spans.
    /// </summary>
    public void RaycastBatch(ReadOnlySpan<RaycastCommand> commands, Span<RaycastHit> results, int maxHits = 1)
    {
        CheckBatch(commands.Length, results.Length, maxHits);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            var slots = results.Slice(i * maxHits, maxHits);
            var share = command.MaxHits > 0 ? Math.Min(command.MaxHits, maxHits) : maxHits;
            var count = CastRay(command.From, Normalize(command.Direction), command.Distance, command.LayerMask, HitsTriggers(command.HitTriggers), slots[..share]);
            slots[count..].Clear();
        }
    }

    /// <summary>Sweeps every sphere command into its slots of <paramref name="results"/>, as <see cref="RaycastBatch"/> does. Any thread.</summary>
    public void SpherecastBatch(ReadOnlySpan<SpherecastCommand> commands, Span<RaycastHit> results, int maxHits = 1)
    {
        CheckBatch(commands.Length, results.Length, maxHits);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            var slots = results.Slice(i * maxHits, maxHits);
            var count = CastSphere(command.Origin, command.Radius, Normalize(command.Direction), command.Distance, command.LayerMask, HitsTriggers(command.HitTriggers), slots);
            slots[count..].Clear();
        }
    }

    /// <summary>
    /// Finds the colliders overlapping each sphere command: those of command i go to
    /// <c>results[i × maxHits …]</c>, the unused slots cleared. Any thread.
    /// </summary>
    public void OverlapSphereBatch(ReadOnlySpan<OverlapSphereCommand> commands, Span<ColliderHit> results, int maxHits)
    {
        CheckBatch(commands.Length, results.Length, maxHits);
        var ids = System.Runtime.InteropServices.MemoryMarshal.Cast<ColliderHit, int>(results);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            var slots = ids.Slice(i * maxHits, maxHits);
            var count = OverlapSphereIds(command.Center, command.Radius, command.LayerMask, HitsTriggers(command.HitTriggers), slots);
            slots[count..].Clear();
        }
    }

    private static void CheckBatch(int commands, int results, int maxHits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHits, 1);
        if ((long)commands * maxHits > results)
        {
            throw new ArgumentException($"{commands} commands with {maxHits} hits each need {(long)commands * maxHits} result slots; {results} were given.", nameof(results));
        }
    }
}
