using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Reads content files off the main thread: queued reads go by priority (higher first), then request order, to a
/// few pool threads; finished reads wait in a queue the main thread drains at the end of the frame. With
/// background reads off, the main thread reads the queue itself in that step. Enqueue and drain on the main
/// thread; workers run on the thread pool.
/// </summary>
internal sealed class ReadScheduler
{
    private const int MaxWorkers = 2;

    private readonly Lock gate = new();
    private readonly List<LoadJob> pending = [];
    private readonly ConcurrentQueue<LoadJob> finished = new();
    private int running;

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public void Enqueue(LoadJob job, bool background)
    {
        lock (gate)
        {
            var index = pending.FindIndex(p => p.Priority < job.Priority);
            pending.Insert(index < 0 ? pending.Count : index, job);
        }

        if (background)
        {
            StartWorkers();
        }
    }

    public void StartWorkers()
    {
        lock (gate)
        {
            while (running < MaxWorkers && running < pending.Count)
            {
                running++;
                ThreadPool.UnsafeQueueUserWorkItem(static s => ((ReadScheduler)s!).Work(), this);
            }
        }
    }

    /// <summary>Reads every queued file on the calling thread.</summary>
    public void ReadPendingHere()
    {
        while (TryTake(out var job, countWorker: false))
        {
            job.Read();
            finished.Enqueue(job);
        }
    }

    public bool TryDequeueFinished([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LoadJob? job) =>
        finished.TryDequeue(out job);

    private void Work()
    {
        while (TryTake(out var job, countWorker: true))
        {
            job.Read();
            finished.Enqueue(job);
        }
    }

    private bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LoadJob? job, bool countWorker)
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                // A worker leaves under the lock, so a read queued meanwhile starts a new one.
                if (countWorker)
                {
                    running--;
                }

                job = null;
                return false;
            }

            job = pending[0];
            pending.RemoveAt(0);
            return true;
        }
    }
}
