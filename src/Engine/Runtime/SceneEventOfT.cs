using Engine.Assets;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// A <see cref="SceneEvent"/> that carries a value (a timeline signal's number, say): the configured calls run first,
/// each sending its method to the target object's components with the call's own text argument when it has one, else
/// with the event's value (boxed, so a call to a method taking the value costs an allocation; code listeners do not);
/// then the listeners added in code get the value, in the order added. Written in a file as a
/// <see cref="SceneEvent"/> is. A call whose target is gone does nothing, a listener of a destroyed object is skipped
/// with a log line, and one that throws is logged while the rest still run. Main thread.
/// </summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    /// <summary>The configured calls, in the order they run.</summary>
    public List<SceneEventCall> Calls { get; set; } = [];

    /// <summary>Number of listeners added in code.</summary>
    [ContentIgnore]
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener that runs after the configured calls, in the order added.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one listener added in code; answers whether it was there.</summary>
    public bool RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener added in code; the configured calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the configured calls with the value (or their own argument), then the listeners with the value.</summary>
    public void Invoke(T value)
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Target is { IsDestroyed: false } target && !string.IsNullOrEmpty(call.Method))
            {
                target.SendMessage(call.Method, call.Argument ?? (object?)value);
            }
        }

        for (var i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            if (SceneEventListeners.IsGone(listener))
            {
                continue;
            }

            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Scene event listener");
            }
        }
    }
}
