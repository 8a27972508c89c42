using Engine.Logging;
using Engine.Timing;

namespace Engine.Assets;

/// <summary>
/// The handle of one content operation: a load, an instantiation, a scene load or unload. It tells its status,
/// whether it is done and still valid, how far it has come and, once it succeeded, its result; completion
/// callbacks run on the main thread in the end-of-frame step after it completed (a callback added to a done
/// handle runs in the next end-of-frame step), each once, in the order they were added. <see cref="Release"/>
/// gives back what the handle holds. Routines wait for it with <see cref="Wait.For(IAsyncOperation)"/>.
/// Main thread.
/// </summary>
public abstract class AssetHandle : IAsyncOperation
{
    private readonly List<Delegate> callbacks = [];
    private object? result;

    private protected AssetHandle(ContentSystem system, string key, string debugName, ContentRequest request)
    {
        Owner = system;
        Key = key;
        DebugName = debugName;
        Request = request;
    }

    /// <summary>The content key the operation is about.</summary>
    public string Key { get; }

    /// <summary>A short text naming the operation and its key, for logs.</summary>
    public string DebugName { get; }

    public LoadStatus Status { get; private set; }

    /// <summary>Whether the operation has finished, successfully or not.</summary>
    public bool IsDone => Status != LoadStatus.InProgress;

    /// <summary>Whether the handle has not been released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Why the operation failed, or none.</summary>
    public string? Error { get; private set; }

    /// <summary>How far the operation has come, from 0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : Owner.ProgressOf(this);

    /// <summary>The result once the operation succeeded, while the handle is valid; otherwise none.</summary>
    public object? Result => IsValid && Status == LoadStatus.Succeeded ? result : null;

    internal ContentSystem Owner { get; }

    internal ContentRequest Request { get; }

    internal object? RawResult => result;

    /// <summary>Raised once the operation is done; see the class notes for when.</summary>
    public event Action<AssetHandle>? Completed
    {
        add => AddCallback(value);
        remove => RemoveCallback(value);
    }

    /// <summary>
    /// Gives back what the handle holds: a loaded asset is unloaded once no handle or other content holds it; an
    /// instantiated object is destroyed; a scene that was loaded but not activated is dropped (a loaded scene stays
    /// until <see cref="Assets.UnloadSceneAsync"/>). An operation still in progress fails and its callbacks never
    /// run. The handle is then no longer valid.
    /// </summary>
    public void Release()
    {
        if (!IsValid)
        {
            Log.Warning($"The handle of {DebugName} has already been released.");
            return;
        }

        IsValid = false;
        callbacks.Clear();
        if (Status == LoadStatus.InProgress)
        {
            Status = LoadStatus.Failed;
            Error = "released before it completed";
        }

        Owner.OnReleased(this);
    }

    public override string ToString() => $"{DebugName}: {Status}";

    internal void Succeed(object value)
    {
        result = value;
        Status = LoadStatus.Succeeded;
        Owner.QueueCallbacks(this);
    }

    internal void Fail(string error)
    {
        Error = error;
        Status = LoadStatus.Failed;
        Log.Error($"{DebugName} failed: {error}");
        Owner.QueueCallbacks(this);
    }

    /// <summary>Runs the callbacks not yet run; end-of-frame step.</summary>
    internal void RunCallbacks()
    {
        while (IsValid && callbacks.Count > 0)
        {
            var callback = callbacks[0];
            callbacks.RemoveAt(0);
            try
            {
                Invoke(callback);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Completion callback of {DebugName}");
            }
        }
    }

    private protected abstract void Invoke(Delegate callback);

    private protected void AddCallback(Delegate? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (!IsValid)
        {
            Log.Warning($"A completion callback was added to the released handle of {DebugName}; it will not run.");
            return;
        }

        callbacks.Add(callback);
        if (IsDone)
        {
            Owner.QueueCallbacks(this);
        }
    }

    private protected void RemoveCallback(Delegate? callback)
    {
        if (callback is not null)
        {
            callbacks.Remove(callback);
        }
    }
}
