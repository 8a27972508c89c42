namespace Engine.Entities;

/// <summary>
/// The scheduler's record of one scheduled job: its dependency, its batches and its completion. Records are pooled
/// per job type; a record is reused only after every ticket that referred to it has left, and reuse bumps
/// <see cref="version"/> so old handles read as finished.
/// </summary>
internal abstract class JobNode
{
    private int version = 1;
    private int finished;
    private int nextBatch;
    private int pendingBatches;
    private int outstandingTickets;
    private int failures;

    internal JobHandle Dependency;
    internal int BatchCount;

    public int CurrentVersion => Volatile.Read(ref version);

    public bool IsFinished(int handleVersion) =>
        Volatile.Read(ref version) != handleVersion || Volatile.Read(ref finished) == 1;

    /// <summary>Runs one batch of the job. Exceptions are caught by the caller, logged, and the batch counted.</summary>
    protected abstract void ExecuteBatch(int batch);

    /// <summary>Drops references held by the job data and returns the record to its pool.</summary>
    protected abstract void Release();

    /// <summary>Called once when the last batch has finished, before the job reads as completed.</summary>
    protected virtual void OnFinished()
    {
    }

    protected abstract string JobName { get; }

    /// <summary>Arms the record for a new job with <paramref name="batchCount"/> batches and returns its handle.</summary>
    internal JobHandle Arm(int batchCount, JobHandle dependency, int tickets)
    {
        BatchCount = batchCount;
        Dependency = dependency;
        nextBatch = 0;
        failures = 0;
        pendingBatches = batchCount;
        outstandingTickets = tickets;
        Volatile.Write(ref finished, 0);
        return new JobHandle(this, Volatile.Read(ref version));
    }

    /// <summary>Runs on a worker or a helping main thread: waits for the dependency, then claims batches.</summary>
    internal void RunTicket()
    {
        try
        {
            // Waiting blocks here rather than helping: a helping ticket could end up below a job that waits for it.
            JobScheduler.Wait(Dependency, help: false);
            while (true)
            {
                int batch = Interlocked.Increment(ref nextBatch) - 1;
                if (batch >= BatchCount)
                {
                    break;
                }

                try
                {
                    ExecuteBatch(batch);
                }
                catch (Exception ex)
                {
                    if (Interlocked.Increment(ref failures) == 1)
                    {
                        EntityLog.Error($"Job {JobName} failed in batch {batch}: {ex}");
                    }
                }

                if (Interlocked.Decrement(ref pendingBatches) == 0)
                {
                    Finish();
                }
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref outstandingTickets) == 0)
            {
                Interlocked.Increment(ref version);
                Dependency = default;
                Release();
            }
        }
    }

    private void Finish()
    {
        try
        {
            OnFinished();
        }
        catch (Exception ex)
        {
            EntityLog.Error($"Job {JobName} failed while finishing: {ex}");
        }

        Volatile.Write(ref finished, 1);
        JobScheduler.SignalFinished();
    }
}

/// <summary>A record pool per node type; renting happens on the main thread, returning on any thread.</summary>
internal static class NodePool<TNode>
    where TNode : JobNode, new()
{
    private static readonly Stack<TNode> Free = new();

    public static TNode Rent()
    {
        lock (Free)
        {
            if (Free.Count > 0)
            {
                return Free.Pop();
            }
        }

        return new TNode();
    }

    public static void Return(TNode node)
    {
        lock (Free)
        {
            Free.Push(node);
        }
    }
}
