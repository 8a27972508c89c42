using Engine.Runtime;

namespace Engine.Messaging;

/// <summary>
/// The string-keyed message bus of the current engine loop. Delivery is synchronous, inside the send call, on the
/// main thread, to the listeners of the message's type in the order they subscribed; no listener is required. A
/// pooled message returns to its pool after delivery. Listeners may subscribe, unsubscribe and send while a
/// message is being delivered. Main thread only.
/// </summary>
public static class MessageBus
{
    private static MessageBusCore Core => EngineLoop.Current.Messages;

    /// <summary>Listens to every message of the type.</summary>
    public static void Subscribe(string type, MessageHandler handler) => Core.Subscribe(type, null, handler);

    /// <summary>
    /// Listens to the messages of the type whose recipient is the text <paramref name="filter"/> (an empty filter
    /// hears every message of the type).
    /// </summary>
    public static void Subscribe(string type, string filter, MessageHandler handler) => Core.Subscribe(type, filter, handler);

    /// <summary>Stops listening; answers whether that subscription existed. Pass the same delegate instance.</summary>
    public static bool Unsubscribe(string type, MessageHandler handler) => Core.Unsubscribe(type, null, handler);

    /// <summary>Stops a filtered subscription; answers whether it existed.</summary>
    public static bool Unsubscribe(string type, string filter, MessageHandler handler) => Core.Unsubscribe(type, filter, handler);

    /// <summary>Whether any listener hears the type.</summary>
    public static bool HasListeners(string type) => Core.HasListeners(type);

    /// <summary>Delivers a message (usually taken from a <see cref="MessagePool{T}"/>) and then releases it.</summary>
    public static void Send(Message message) => Core.Send(message);

    /// <summary>Delivers a plain pooled message with the given fields.</summary>
    public static void Send(string type, object? data = null, object? sender = null, object? recipient = null, int id = 0)
    {
        var message = Core.Allocate();
        message.Type = type;
        message.Data = data;
        message.Sender = sender;
        message.Recipient = recipient;
        message.Id = id;
        Core.Send(message);
    }
}
