using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A press or change event of an interface control: listeners are called in the order they were added; one that
/// fails is logged and the others still run. A listener may add or remove listeners (a press that rebuilds a
/// menu): the call goes to those present when it began. Raising it allocates nothing (a slider raises it each
/// frame of a drag). Main thread.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public bool RemoveListener(Action listener)
    {
        snapshot = null;
        return listeners.Remove(listener);
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        var current = snapshot ??= [.. listeners];
        foreach (var listener in current)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}

/// <summary>As <see cref="UIEvent"/>, with one argument (a drop-down's new value, a toggle's state, a field's text). Main thread.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public bool RemoveListener(Action<T> listener)
    {
        snapshot = null;
        return listeners.Remove(listener);
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        var current = snapshot ??= [.. listeners];
        foreach (var listener in current)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}
