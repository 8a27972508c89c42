using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// An event of the health component that content and code both listen to: the calls configured in content run first
/// (each sends its method, with its optional text argument, to the target object's components, as a
/// <see cref="SceneEvent"/> does; the event's own values are for code listeners), then the listeners added in code,
/// in the order added. A failing listener is logged and the rest still run. Written in a file as
/// <c>{ "Calls": [ { "Target": "crate", "Method": "Event_Explode" } ] }</c>. Main thread.
/// </summary>
public abstract class HealthEventBase
{
    /// <summary>The configured calls, in the order they run.</summary>
    public List<SceneEventCall> Calls { get; set; } = [];

    /// <summary>Number of listeners added in code.</summary>
    [ContentIgnore]
    public abstract int ListenerCount { get; }

    /// <summary>Removes every listener added in code; the configured calls stay.</summary>
    public abstract void RemoveAllListeners();

    protected void InvokeCalls()
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Target is { IsDestroyed: false } target && !string.IsNullOrEmpty(call.Method))
            {
                target.SendMessage(call.Method, call.Argument);
            }
        }
    }

    protected static void Report(Exception e) => Log.Exception(e, "Health event listener");
}

/// <summary>A health event without values.</summary>
public sealed class HealthEvent : HealthEventBase
{
    private readonly List<Action> listeners = [];

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool RemoveListener(Action listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokeCalls();
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>A health event with one value.</summary>
public sealed class HealthEvent<T> : HealthEventBase
{
    private readonly List<Action<T>> listeners = [];

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        InvokeCalls();
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>A health event with two values.</summary>
public sealed class HealthEvent<T1, T2> : HealthEventBase
{
    private readonly List<Action<T1, T2>> listeners = [];

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 first, T2 second)
    {
        InvokeCalls();
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](first, second);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
