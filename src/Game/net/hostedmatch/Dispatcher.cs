using System.Text;
using Engine.Logging;

namespace Quillfrost.Net;

/// <summary>
/// A table of callables by name: listeners are added and removed by name, and an event by name calls its listener
/// with an argument array. A failing call is logged and returns normally. Main thread.
/// </summary>
public sealed class Dispatcher
{
    private readonly Dictionary<string, Action<object?[]>> _routing = new(StringComparer.Ordinal);

    /// <summary>Adds the listener; a name already present is refused with an error (the first listener stays) and the answer is false.</summary>
    public bool AddListener(string name, Action<object?[]> callable)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callable);
        if (_routing.ContainsKey(name))
        {
            Log.Error("Dispatcher::AddListener duplicate method name = " + name);
            return false;
        }

        _routing.Add(name, callable);
        return true;
    }

    public void RemoveListener(string name) => _routing.Remove(name ?? "");

    /// <summary>Calls the named listener; a missing listener or a failing call is logged, and the call returns normally.</summary>
    public void TriggerEvent(string name, params object?[] args)
    {
        args ??= [];
        try
        {
            if (!_routing.TryGetValue(name ?? "", out var callable))
            {
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "the method {0} no listener.", name));
            }

            callable(args);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            var line = new StringBuilder("Dispatcher::TriggerEvent [").Append(name).Append("](");
            foreach (var arg in args)
            {
                line.Append(arg).Append(',');
            }

            Log.Error(line.Append(") had Exception:").Append(e.Message).ToString());
        }
    }
}
