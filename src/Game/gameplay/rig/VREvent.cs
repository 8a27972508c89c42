using System.Buffers;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A small named event bus whose events carry an object array (a hand pose's name and target, for one). Its one
/// instance lives on the persistent set, made once on first use as "EventManager" and kept across scene loads.
/// Main thread.
/// </summary>
[ContentType]
public sealed class VREvent : Component
{
    /// <summary>The single instance, or none before first use.</summary>
    private static VREvent? eventManager;

    private readonly Dictionary<string, ObjectEvent> eventDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// The bus, made on first use. It is made on the persistent set, so that a scene's unloading does not take it
    /// while listeners of other scenes still hold their subscriptions.
    /// </summary>
    public static VREvent instance
    {
        get
        {
            if (eventManager is { IsDestroyed: false } live)
            {
                return live;
            }

            var host = new SceneObject("EventManager");
            host.DontDestroyOnLoad();
            eventManager = host.AddComponent<VREvent>();
            return eventManager;
        }
    }

    /// <summary>Whether the bus exists (without making it).</summary>
    public static bool HasInstance => eventManager is { IsDestroyed: false };

    /// <summary>Adds the listener to the named event, making the event when the name is new.</summary>
    public static void Listen(string eventName, Action<object[]> listener)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listener);
        var events = instance.eventDictionary;
        if (!events.TryGetValue(eventName, out var named))
        {
            named = new ObjectEvent();
            events.Add(eventName, named);
        }

        named.Listeners.Add(listener);
    }

    /// <summary>Removes the listener from the named event; nothing happens while no bus exists.</summary>
    public static void Remove(string eventName, Action<object[]> listener)
    {
        if (!HasInstance || eventName is null)
        {
            return;
        }

        if (eventManager!.eventDictionary.TryGetValue(eventName, out var named))
        {
            named.Listeners.Remove(listener);
        }
    }

    /// <summary>
    /// Calls the named event's listeners with the argument array; a name without an event does nothing. The
    /// listeners are those subscribed when the send began: one that removes itself, or another, while it is called
    /// does not make the send skip anyone.
    /// </summary>
    public static void Send(string eventName, object[] param)
    {
        if (!HasInstance || eventName is null || !eventManager!.eventDictionary.TryGetValue(eventName, out var named))
        {
            return;
        }

        var count = named.Listeners.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<Action<object[]>>.Shared.Rent(count);
        try
        {
            named.Listeners.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                snapshot[i](param);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action<object[]>>.Shared.Return(snapshot);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(eventManager, this))
        {
            eventManager = null;
        }
    }

    /// <summary>An event with an object-array argument.</summary>
    public sealed class ObjectEvent
    {
        internal List<Action<object[]>> Listeners { get; } = [];
    }
}
