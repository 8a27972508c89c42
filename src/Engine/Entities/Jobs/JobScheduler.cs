using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Entities.Jobs;

/// <summary>
/// The process-wide pool of job worker threads. Jobs are scheduled on the main thread; a job is queued as a ticket
/// in first-in, first-out order once every job it depends on has finished (see <see cref="JobNode"/>), so no ticket
/// ever waits for another job. A worker takes a ticket and claims batches of its job until none are left; the thread
/// that finishes a job goes on with the job that waited for it, and more workers are woken only for work that is
/// worth them. Waiting on the main thread runs queued tickets instead of idling.
/// </summary>
public static class JobScheduler
{
    /// <summary>
    /// How much work, in stopwatch ticks of one thread, is worth one more thread: about 20 µs, several times what
    /// waking a sleeping worker costs on a busy machine. A job with less work than that left runs on where it is.
    /// </summary>
    internal static readonly long WorkPerExtraThread = Stopwatch.Frequency / 50_000;

    private static readonly ConcurrentQueue<JobNode> Queue = new();
    private static readonly object FinishedGate = new();
    private static readonly object StartGate = new();
    private static Worker[] workers = [];
    private static long sleepingMask;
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

    /// <summary>
    /// Schedules the armed record: <paramref name="batchCount"/> batches on up to <paramref name="maxTickets"/>
    /// threads at once, after <paramref name="dependency"/>. Main thread.
    /// </summary>
    internal static JobHandle Enqueue(JobNode node, int batchCount, JobHandle dependency, int maxTickets)
    {
        EnsureStarted();
        var handle = node.Arm(batchCount, maxTickets);
        node.DependOn(dependency);
        node.Submit();
        return handle;
    }

    /// <summary>Schedules a record without batches that finishes once all three handles have. Main thread.</summary>
    internal static JobHandle EnqueueCombined(JobNode node, JobHandle a, JobHandle b, JobHandle c)
    {
        EnsureStarted();
        var handle = node.Arm(0, 1);
        node.DependOn(a);
        node.DependOn(b);
        node.DependOn(c);
        node.Submit();
        return handle;
    }

    internal static int ParallelTickets => WorkerCount + 1;

    /// <summary>Managed bytes allocated on worker threads while they ran jobs, for the allocation tests.</summary>
    internal static long WorkerAllocatedBytes => Interlocked.Read(ref workerAllocatedBytes);

    /// <summary>Queues one ticket of a job that may run now; any thread.</summary>
    internal static void Push(JobNode node) => Queue.Enqueue(node);

    /// <summary>
    /// Takes the next ticket; when more are queued behind it, one more sleeping worker is woken for them. Waking
    /// this way passes from thread to thread, so the thread that queued many tickets pays for one wake-up only and
    /// goes on with its own batches.
    /// </summary>
    private static bool TryTake(out JobNode ticket)
    {
        if (!Queue.TryDequeue(out ticket!))
        {
            return false;
        }

        if (!Queue.IsEmpty)
        {
            Wake(1);
        }

        return true;
    }

    /// <summary>Wakes up to <paramref name="count"/> sleeping workers for tickets just queued; any thread.</summary>
    internal static void Wake(int count)
    {
        while (count > 0)
        {
            long mask = Volatile.Read(ref sleepingMask);
            if (mask == 0)
            {
                return;
            }

            // Claims the lowest sleeper; a worker claimed here is woken exactly once for it.
            long bit = mask & -mask;
            if (Interlocked.CompareExchange(ref sleepingMask, mask & ~bit, mask) != mask)
            {
                continue;
            }

            workers[System.Numerics.BitOperations.TrailingZeroCount(bit)].Signal.Set();
            count--;
        }
    }

    /// <summary>
    /// Waits until the handle's job has finished; with <paramref name="help"/> (the main thread) the caller runs
    /// queued tickets meanwhile. Work still queued when the wait ends gets a worker woken for it, since the caller
    /// leaves it behind.
    /// </summary>
    internal static void Wait(JobHandle handle, bool help)
    {
        var spin = new SpinWait();
        bool ran = false;
        while (!handle.IsCompleted)
        {
            if (help && TryTake(out var ticket))
            {
                ticket.RunTicket();
                ran = true;
                spin = default;
                continue;
            }

            if (!spin.NextSpinWillYield)
            {
                spin.SpinOnce();
                continue;
            }

            var node = handle.Node!;
            Interlocked.Increment(ref node.Waiters);
            lock (FinishedGate)
            {
                if (!handle.IsCompleted)
                {
                    // The timeout only guards against a signal raced between the check and the wait.
                    Monitor.Wait(FinishedGate, 1);
                }
            }

            Interlocked.Decrement(ref node.Waiters);
        }

        if (help)
        {
            // Tickets of jobs whose batches are all taken only keep their records from going back to the pool; the
            // helping thread drops them on its way out, so the next frame reuses those records instead of making
            // new ones while the workers are slow to come round. It stops after the first ticket with work, which it
            // runs as it would while waiting. (Peeking at the queue instead would make it allocate a new segment.)
            while (Queue.TryDequeue(out var taken))
            {
                bool idle = taken.HasNoBatchesLeft;
                taken.RunTicket();
                ran = true;
                if (!idle)
                {
                    break;
                }
            }
        }

        if (ran && !Queue.IsEmpty)
        {
            Wake(1);
        }
    }

    /// <summary>Wakes the threads blocked in <see cref="Wait"/>; called when a job that one of them waits for finishes.</summary>
    internal static void SignalFinished()
    {
        lock (FinishedGate)
        {
            Monitor.PulseAll(FinishedGate);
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
        // One bit per worker in the sleeping mask.
        count = Math.Min(count, 63);
        var started = new Worker[count];
        for (int i = 0; i < count; i++)
        {
            started[i] = new Worker(i);
        }

        workers = started;
        for (int i = 0; i < count; i++)
        {
            var worker = started[i];
            var thread = new Thread(() => WorkerLoop(worker))
            {
                IsBackground = true,
                Name = $"Job worker {i + 1}",
            };
            thread.Start();
        }

        Volatile.Write(ref workerCount, count);
    }

    private static void WorkerLoop(Worker worker)
    {
        isWorker = true;
        long bit = 1L << worker.Index;
        while (true)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (TryTake(out var ticket))
            {
                ticket.RunTicket();
            }

            Interlocked.Add(ref workerAllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - before);

            // Announced as sleeping before the last look at the queue: a ticket queued after that look sees the
            // bit and wakes this worker, and one queued before it is found by the look.
            worker.Signal.Reset();
            Interlocked.Or(ref sleepingMask, bit);
            if (!Queue.IsEmpty)
            {
                // Taken back unless a waker claimed it meanwhile; then its signal is left for the next sleep, which
                // drops it on Reset, or ends a sleep early, which costs one look at the queue.
                long mask = Volatile.Read(ref sleepingMask);
                while ((mask & bit) != 0)
                {
                    long seen = Interlocked.CompareExchange(ref sleepingMask, mask & ~bit, mask);
                    if (seen == mask)
                    {
                        break;
                    }

                    mask = seen;
                }

                continue;
            }

            worker.Signal.Wait();
        }
    }

    /// <summary>One worker thread's place in the sleeping mask and the signal that wakes it.</summary>
    private sealed class Worker(int index)
    {
        public int Index { get; } = index;

        public ManualResetEventSlim Signal { get; } = new(false);
    }
}
