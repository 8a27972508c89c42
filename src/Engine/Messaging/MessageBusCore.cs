/*
 * Delivers messages synchronously to the handlers stored under the message's type string, and
 * releases each message once its delivery ends. Subscribe and Unsubscribe store a new array and
 * never edit the old one, so a Send in progress, even an outer one of a nested send, keeps walking
 * the array it fetched. The Removed mark on a Listener carries a removal into such a walk. Send
 * releases its message even when it fails partway, so a caller must not rely on the message's
 * fields afterwards.
 */
using Engine.Logging;
using Engine.Timing;

namespace Engine.Messaging;

/// <summary>
/// The message bus of one engine loop; <see cref="MessageBus"/> is its public face. Listeners of one type are kept
/// in an array that is replaced when the set changes, so that delivery walks a stable snapshot: a listener added
/// during a delivery hears only later messages, and a listener removed during a delivery hears nothing more.
/// Main thread.
/// </summary>
internal sealed class MessageBusCore
{
    private readonly FrameClock clock;
    private readonly Dictionary<string, Listener[]> listeners = new(StringComparer.Ordinal);
    private readonly MessagePool<Message> plainPool = new(8, 8);

    public MessageBusCore(FrameClock clock) => this.clock = clock;

    public void Subscribe(string type, string? filter, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        listeners.TryGetValue(type, out var current);
        current ??= [];
        var next = new Listener[current.Length + 1];
        current.CopyTo(next, 0);
        // An empty filter is stored as null, which Send takes as no filter; Unsubscribe normalises
        // in the same way, so the two match. A handler subscribed twice is called twice.
        next[^1] = new Listener(handler, string.IsNullOrEmpty(filter) ? null : filter);
        listeners[type] = next;
    }

    public bool Unsubscribe(string type, string? filter, MessageHandler handler)
    {
        if (!listeners.TryGetValue(type, out var current))
        {
            return false;
        }

        var normalized = string.IsNullOrEmpty(filter) ? null : filter;
        for (var i = 0; i < current.Length; i++)
        {
            var listener = current[i];
            if (listener.Handler == handler && string.Equals(listener.Filter, normalized, StringComparison.Ordinal))
            {
                // Marked because a delivery under way may still hold the old array and reach this
                // object. The search stops at the first match, so a handler subscribed twice needs
                // two calls.
                listener.Removed = true;
                if (current.Length == 1)
                {
                    // The key leaves with its last listener, as HasListeners tests only for the
                    // key.
                    listeners.Remove(type);
                }
                else
                {
                    var next = new Listener[current.Length - 1];
                    // Closes the gap and keeps the order: removing index 1 of 4 copies element 0,
                    // then elements 2 and 3 to places 1 and 2.
                    Array.Copy(current, 0, next, 0, i);
                    Array.Copy(current, i + 1, next, i, current.Length - i - 1);
                    listeners[type] = next;
                }

                return true;
            }
        }

        return false;
    }

    public bool HasListeners(string type) => listeners.ContainsKey(type);

    public Message Allocate() => plainPool.Allocate();

    public void Send(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        try
        {
            message.FrameIndex = clock.FrameCount;
            if (listeners.TryGetValue(message.Type, out var snapshot))
            {
                // A recipient that is not a string gives null here and so reaches only the
                // listeners without a filter.
                var recipientKey = message.Recipient as string;
                for (var i = 0; i < snapshot.Length; i++)
                {
                    var listener = snapshot[i];
                    if (listener.Removed || (listener.Filter is not null && !string.Equals(listener.Filter, recipientKey, StringComparison.Ordinal)))
                    {
                        continue;
                    }

                    // The catch is inside the loop, so the listeners after a failing one still
                    // hear the message.
                    try
                    {
                        listener.Handler(message);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Listener of bus message '{message.Type}'");
                    }
                }
            }

            message.IsSent = true;
        }
        finally
        {
            message.Release();
        }
    }

    private sealed class Listener
    {
        public Listener(MessageHandler handler, string? filter)
        {
            Handler = handler;
            Filter = filter;
        }

        public MessageHandler Handler { get; }

        public string? Filter { get; }

        public bool Removed { get; set; }
    }
}
