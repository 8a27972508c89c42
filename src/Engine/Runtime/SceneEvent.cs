using Engine.Assets;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// An event configured in content: a list of calls, each naming an object of the same file and a method that its
/// components receive through <see cref="SceneObject.SendMessage"/>, plus listeners added in code. Written in a
/// file as <c>{ "Calls": [ { "Target": "door", "Method": "Open" } ] }</c>; an absent event reads as an empty one.
/// Main thread.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>The configured calls, in the order they run.</summary>
    public List<SceneEventCall> Calls { get; set; } = [];

    /// <summary>Number of listeners added in code.</summary>
    [ContentIgnore]
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener that runs after the configured calls, in the order added.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one listener added in code; answers whether it was there.</summary>
    public bool RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>
    /// Runs the configured calls, then the listeners. A call whose target is gone or inactive does nothing; a
    /// listener that is a method of a destroyed object is skipped with a log line (an event that outlives its scene,
    /// such as a delayed one, must not reach what went with the scene); an exception in one listener is logged and
    /// the rest still run.
    /// </summary>
    public void Invoke() => Invoke(null);

    /// <summary>
    /// As <see cref="Invoke()"/>, with a value for the calls that author no argument of their own: a control's new
    /// state (a toggle's bool, a drop-down's index, a field's text) reaches the method that takes it.
    /// </summary>
    public void Invoke(object? value)
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Target is { IsDestroyed: false } target && !string.IsNullOrEmpty(call.Method))
            {
                target.SendMessage(call.Method, call.Argument ?? value);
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
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Scene event listener");
            }
        }
    }
}

/// <summary>The check both scene events make before they call a listener added in code. Main thread.</summary>
internal static class SceneEventListeners
{
    /// <summary>
    /// Whether the listener is a method of an engine object that has been destroyed; such a listener is reported in
    /// one line. A listener of a plain object (a lambda's closure included) cannot be checked and counts as alive.
    /// </summary>
    public static bool IsGone(Delegate listener)
    {
        if (listener.Target is not EngineObject { IsDestroyed: true } gone)
        {
            return false;
        }

        Log.Info($"Scene event: skipped {listener.Method.Name} of {gone.GetType().Name} '{gone.Name}', which is destroyed.");
        return true;
    }
}

/// <summary>One configured call of a <see cref="SceneEvent"/>: the receiving object, the method and an optional text argument.</summary>
public sealed class SceneEventCall
{
    public SceneObject? Target { get; set; }

    public string Method { get; set; } = string.Empty;

    /// <summary>Passed to a method that takes one parameter; none calls a method without one.</summary>
    public string? Argument { get; set; }
}
