using System.Diagnostics;
using Engine.Entities.Core;

namespace Engine.Entities.Jobs;

/// <summary>
/// The scheduler's record of one scheduled job: what it waits for, its batches, the jobs waiting for it and its
/// completion. Records are pooled per job type; a record is reused only after every ticket that referred to it has
/// left, and reuse bumps <see cref="version"/> so old handles read as finished.
/// <para>
/// A job is queued only once every job it depends on has finished: each unfinished dependency keeps it in its list of
/// waiting jobs, and the last one to finish queues it (a job without batches, which only combines dependencies,
/// finishes there and then). No thread ever blocks inside a ticket waiting for another job. A job starts with one
/// ticket; the thread running it measures its batches and hands out more tickets (waking one sleeping worker, which
/// wakes the next), only while the work left is worth another thread (<see cref="JobScheduler.WorkPerExtraThread"/>),
/// so small jobs run on the thread that finished their dependency and large ones spread over the workers.
/// </para>
/// </summary>
internal abstract class JobNode
{
    private readonly Lock gate = new();
    // Room for the jobs a frame's busiest records wait on (a sensing pass combines a dozen), so pooled records do
    // not grow, and allocate, one after another in steady frames.
    private JobNode?[] continuations = new JobNode?[16];
    private int continuationCount;
    private int version = 1;
    private int finished;
    private int nextBatch;
    private int pendingBatches;
    private int outstandingTickets;
    private int ticketsStarted;
    private int ticketsIssued;
    private int maxTickets;
    private int pendingDependencies;
    private int failures;

    /// <summary>Threads waiting for this job to finish (see <see cref="JobScheduler.Wait"/>); they are woken when it does.</summary>
    internal int Waiters;

    internal int BatchCount;

    public int CurrentVersion => Volatile.Read(ref version);

    /// <summary>Whether every batch of the job has been claimed; a queued ticket of such a job has nothing to do.</summary>
    internal bool HasNoBatchesLeft => Volatile.Read(ref nextBatch) >= BatchCount;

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

    /// <summary>
    /// Arms the record for a new job with <paramref name="batchCount"/> batches (0: a job that only waits for its
    /// dependencies) that may run on up to <paramref name="tickets"/> threads at once, and returns its handle. The
    /// job waits for the dependencies added next and starts with <see cref="Submit"/>; main thread.
    /// </summary>
    internal JobHandle Arm(int batchCount, int tickets)
    {
        BatchCount = batchCount;
        maxTickets = Math.Max(1, Math.Min(batchCount, tickets));
        nextBatch = 0;
        failures = 0;
        pendingBatches = batchCount;
        outstandingTickets = 0;
        ticketsStarted = 0;
        ticketsIssued = 0;

        // One count keeps the job from starting while its dependencies are added; Submit gives it back.
        pendingDependencies = 1;
        Volatile.Write(ref finished, 0);
        return new JobHandle(this, Volatile.Read(ref version));
    }

    /// <summary>Makes the armed job wait for <paramref name="dependency"/> as well; main thread, before <see cref="Submit"/>.</summary>
    internal void DependOn(JobHandle dependency)
    {
        if (dependency.Node is not { } node)
        {
            return;
        }

        // Counted first: the dependency may finish, and count down, as soon as this job is in its list.
        Interlocked.Increment(ref pendingDependencies);
        if (!node.TryAddContinuation(this, dependency.Version))
        {
            Interlocked.Decrement(ref pendingDependencies);
        }
    }

    /// <summary>
    /// Lets the armed job start once its dependencies have finished; at once when they already have. Main thread.
    /// A job that can start now is queued and one sleeping worker is woken for it.
    /// </summary>
    internal void Submit()
    {
        if (Interlocked.Decrement(ref pendingDependencies) == 0 && Start())
        {
            JobScheduler.Wake(1);
        }
    }

    /// <summary>Runs on a worker or a helping main thread: claims batches until none are left.</summary>
    internal void RunTicket()
    {
        try
        {
            // The first ticket measures the work and hands out more tickets while what is left is worth them.
            bool measuring = Interlocked.Increment(ref ticketsStarted) == 1 && maxTickets > 1;
            long start = measuring ? Stopwatch.GetTimestamp() : 0;
            int done = 0;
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
                else if (measuring)
                {
                    measuring = Recruit(start, ++done, batch + 1);
                }
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref outstandingTickets) == 0)
            {
                Recycle();
            }
        }
    }

    /// <summary>
    /// Adds <paramref name="waiting"/> to the jobs queued when this one finishes, unless this job (of the handle's
    /// version) has finished already. Answers whether it was added; main thread.
    /// </summary>
    private bool TryAddContinuation(JobNode waiting, int handleVersion)
    {
        lock (gate)
        {
            if (Volatile.Read(ref version) != handleVersion || Volatile.Read(ref finished) == 1)
            {
                return false;
            }

            if (continuationCount == continuations.Length)
            {
                Array.Resize(ref continuations, continuations.Length * 2);
            }

            continuations[continuationCount++] = waiting;
            return true;
        }
    }

    /// <summary>One of this job's dependencies finished; answers whether this job was queued by it.</summary>
    private bool DependencyFinished() => Interlocked.Decrement(ref pendingDependencies) == 0 && Start();

    /// <summary>
    /// Starts a job whose dependencies have all finished: queues its first ticket and answers true, or, for a job
    /// without batches, finishes it here and answers false.
    /// </summary>
    private bool Start()
    {
        if (BatchCount == 0)
        {
            Finish();
            Recycle();
            return false;
        }

        outstandingTickets = 1;
        ticketsIssued = 1;
        JobScheduler.Push(this);
        return true;
    }

    /// <summary>
    /// After <paramref name="done"/> batches of this ticket, hands out the tickets the rest of the work is worth,
    /// judged by this ticket's pace over the batches not yet claimed; one sleeping worker is woken and passes the
    /// wake-up on. Answers whether to go on measuring (not once every ticket the job may have is out).
    /// </summary>
    private bool Recruit(long start, int done, int claimed)
    {
        int left = BatchCount - Math.Max(claimed, Volatile.Read(ref nextBatch));
        if (left <= 0)
        {
            return false;
        }

        long elapsed = Stopwatch.GetTimestamp() - start;
        double workLeft = (double)elapsed / done * left;
        int wanted = (int)Math.Min(maxTickets, 1 + (workLeft / JobScheduler.WorkPerExtraThread));
        wanted = Math.Min(wanted, ticketsIssued + left);
        int extra = wanted - ticketsIssued;
        if (extra > 0)
        {
            // This ticket is still out, so the record cannot be recycled while the new ones are counted in.
            Interlocked.Add(ref outstandingTickets, extra);
            ticketsIssued = wanted;
            for (int i = 0; i < extra; i++)
            {
                JobScheduler.Push(this);
            }

            // One wake-up here; each worker that takes one of the tickets wakes the next (see JobScheduler).
            JobScheduler.Wake(1);
        }

        return ticketsIssued < maxTickets;
    }

    /// <summary>
    /// The job's last batch is done: it reads as finished, the jobs waiting only for it are queued (the thread that
    /// finished it takes the first itself, the others go to workers woken one after another) and threads waiting for it
    /// are woken.
    /// </summary>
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

        int count;
        lock (gate)
        {
            Interlocked.Exchange(ref finished, 1);
            count = continuationCount;
            continuationCount = 0;
        }

        // No job joins the list once the job reads as finished, so the entries can be read without the lock.
        int started = 0;
        for (int i = 0; i < count; i++)
        {
            var waiting = continuations[i]!;
            continuations[i] = null;
            if (waiting.DependencyFinished())
            {
                started++;
            }
        }

        if (started > 1)
        {
            JobScheduler.Wake(1);
        }

        if (Volatile.Read(ref Waiters) > 0)
        {
            JobScheduler.SignalFinished();
        }
    }

    /// <summary>Every ticket has left: old handles read as finished from now on, and the record goes back to its pool.</summary>
    private void Recycle()
    {
        Interlocked.Increment(ref version);
        Release();
    }
}

/// <summary>A record pool per node type; renting happens on the main thread, returning on any thread.</summary>
internal static class NodePool<TNode>
    where TNode : JobNode, new()
{
    private const int FirstSpares = 3;

    private static readonly Stack<TNode> Free = new();
    private static int made;

    public static TNode Rent()
    {
        lock (Free)
        {
            if (Free.Count > 0)
            {
                return Free.Pop();
            }

            // Records come back only when the last worker holding one of their tickets lets go, which on a busy
            // machine can be late, so a frame may need a few more of a type than the last one returned. Growing by as
            // many records as exist (four at the first rent) keeps such misses, and the allocations they cost in a
            // steady frame, to a few in the pool's life instead of one now and then for ever.
            int spare = Math.Max(made, FirstSpares);
            for (int i = 0; i < spare; i++)
            {
                Free.Push(new TNode());
            }

            made += spare + 1;
            return new TNode();
        }
    }

    public static void Return(TNode node)
    {
        lock (Free)
        {
            Free.Push(node);
        }
    }
}
