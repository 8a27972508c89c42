using System.Collections.Concurrent;

namespace Engine.Entities;

/// <summary>
/// The process-wide pool of job worker threads. Jobs are scheduled on the main thread and queued as tickets in
/// first-in, first-out order; a worker takes a ticket, waits for the job's dependency, then claims batches of the
/// job until none are left. Because a dependency is always queued before the jobs that wait for it, a waiting
/// ticket never blocks the work it waits for. Waiting on the main thread runs queued tickets instead of idling.
/// </summary>
public static class JobScheduler
{
    private static readonly ConcurrentQueue<JobNode> Queue = new();
    private static readonly SemaphoreSlim WorkAvailable = new(0);
    private static readonly object FinishedGate = new();
    private static readonly object StartGate = new();
    private static int waiters;
    private static long workerAllocatedBytes;
    private static int workerCount = -1;
    private static int nextThreadSlot;

    [ThreadStatic]
    private static int threadSlot;

    [ThreadStatic]
    private static bool isWorker;

    /// <summary>
    /// The number of worker threads: by default one less than the processor count, at most 15. Reading it starts
    /// the workers.
    /// </summary>
    public static int WorkerCount
    {
        get
        {
            EnsureStarted();
            return workerCount;
        }
    }

    /// <summary>
    /// Sets the number of worker threads before the first job is scheduled (0 runs every job on the thread that
    /// completes it); main thread, at start-up. Returns false when the workers are already running.
    /// </summary>
    public static bool Configure(int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(workers);
        lock (StartGate)
        {
            if (workerCount >= 0)
            {
                return workers == workerCount;
            }

            StartWorkers(workers);
            return true;
        }
    }

    /// <summary>True on one of the job worker threads.</summary>
    public static bool IsWorkerThread => isWorker;

    /// <summary>
    /// A small number unique to the calling thread, for per-thread slots (command-buffer chains). Stable for the
    /// thread's life; any thread.
    /// </summary>
    public static int ThreadSlot
    {
        get
        {
            int slot = threadSlot;
            if (slot == 0)
            {
                slot = threadSlot = Interlocked.Increment(ref nextThreadSlot);
            }

            return slot - 1;
        }
    }

    internal static JobHandle Enqueue(JobNode node, int batchCount, JobHandle dependency, int maxTickets)
    {
        EnsureStarted();
        int tickets = Math.Max(1, Math.Min(batchCount, maxTickets));
        var handle = node.Arm(batchCount, dependency, tickets);
        for (int i = 0; i < tickets; i++)
        {
            Queue.Enqueue(node);
        }

        if (workerCount > 0)
        {
            WorkAvailable.Release(Math.Min(tickets, workerCount));
        }

        return handle;
    }

    internal static int ParallelTickets => WorkerCount + 1;

    /// <summary>Managed bytes allocated on worker threads while they ran jobs, for the allocation tests.</summary>
    internal static long WorkerAllocatedBytes => Interlocked.Read(ref workerAllocatedBytes);

    internal static void Wait(JobHandle handle, bool help)
    {
        var spin = new SpinWait();
        while (!handle.IsCompleted)
        {
            if (help && Queue.TryDequeue(out var ticket))
            {
                ticket.RunTicket();
                continue;
            }

            if (!spin.NextSpinWillYield)
            {
                spin.SpinOnce();
                continue;
            }

            Interlocked.Increment(ref waiters);
            lock (FinishedGate)
            {
                if (!handle.IsCompleted)
                {
                    // The timeout only guards against a signal raced between the check and the wait.
                    Monitor.Wait(FinishedGate, 1);
                }
            }

            Interlocked.Decrement(ref waiters);
        }
    }

    internal static void SignalFinished()
    {
        if (Volatile.Read(ref waiters) > 0)
        {
            lock (FinishedGate)
            {
                Monitor.PulseAll(FinishedGate);
            }
        }
    }

    private static void EnsureStarted()
    {
        if (Volatile.Read(ref workerCount) >= 0)
        {
            return;
        }

        lock (StartGate)
        {
            if (workerCount < 0)
            {
                StartWorkers(Math.Clamp(Environment.ProcessorCount - 1, 1, 15));
            }
        }
    }

    private static void StartWorkers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var thread = new Thread(WorkerLoop)
            {
                IsBackground = true,
                Name = $"Job worker {i + 1}",
            };
            thread.Start();
        }

        Volatile.Write(ref workerCount, count);
    }

    private static void WorkerLoop()
    {
        isWorker = true;
        while (true)
        {
            WorkAvailable.Wait();
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (Queue.TryDequeue(out var ticket))
            {
                ticket.RunTicket();
            }

            Interlocked.Add(ref workerAllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
