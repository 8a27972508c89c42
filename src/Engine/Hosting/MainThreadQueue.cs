using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// Work handed to the main thread from any thread (completed loads, socket callbacks), run in the end-of-frame
/// step in the order it was posted. Work posted while the queue runs waits for the next frame. An exception in one
/// item is logged and the next item runs. <see cref="Post(Action)"/> may be called from any thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<WorkItem> items = new();

    /// <summary>Number of items waiting; any thread.</summary>
    public int Count => items.Count;

    /// <summary>Queues an action for the end of the current (or next) frame; any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        items.Enqueue(new WorkItem(static s => ((Action)s!)(), action));
    }

    /// <summary>Queues a callback with its state, avoiding a closure; any thread.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Enqueue(new WorkItem(callback, state));
    }

    /// <summary>Runs the items that were waiting when it started; main thread, end-of-frame step.</summary>
    internal void RunPending()
    {
        var pending = items.Count;
        while (pending-- > 0 && items.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Main-thread work item");
            }
        }
    }

    private readonly record struct WorkItem(Action<object?> Callback, object? State);
}
