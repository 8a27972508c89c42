using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// Every message a test server received and sent, with its time, in order. Thread-safe: the server's connection
/// threads write it while the test reads it.
/// </summary>
public sealed class MessageLog
{
    private readonly List<RecordedMessage> entries = [];
    private readonly Lock gate = new();

    /// <summary>A copy of every entry, oldest first.</summary>
    public IReadOnlyList<RecordedMessage> All
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>The messages the server received, oldest first.</summary>
    public IReadOnlyList<RecordedMessage> Received => Where(m => m.Direction == MessageDirection.In);

    /// <summary>The messages the server sent, oldest first.</summary>
    public IReadOnlyList<RecordedMessage> Sent => Where(m => m.Direction == MessageDirection.Out);

    /// <summary>The received messages of a type, decoded, oldest first.</summary>
    public IReadOnlyList<T> ReceivedOf<T>()
        where T : class, IProtoObject =>
        Received.Select(m => m.Message).OfType<T>().ToArray();

    /// <summary>How many messages of the number the server received.</summary>
    public int CountReceived(ushort number) => Count(m => m.Direction == MessageDirection.In && m.Number == number);

    /// <summary>How many messages of the number the server sent.</summary>
    public int CountSent(ushort number) => Count(m => m.Direction == MessageDirection.Out && m.Number == number);

    public int Count(Func<RecordedMessage, bool> predicate)
    {
        lock (gate)
        {
            return entries.Count(predicate);
        }
    }

    public IReadOnlyList<RecordedMessage> Where(Func<RecordedMessage, bool> predicate)
    {
        lock (gate)
        {
            return entries.Where(predicate).ToArray();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    internal void Add(RecordedMessage message)
    {
        lock (gate)
        {
            entries.Add(message);
        }
    }
}
