namespace Engine.Logging;

/// <summary>
/// A sink that keeps lines in memory until disposed; tests use it to assert what was logged. Thread-safe.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int? threadId;
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    internal LogCapture(int? threadId) => this.threadId = threadId;

    /// <summary>A copy of the captured entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>The captured messages, oldest first.</summary>
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>Whether a line at the level contains the text.</summary>
    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Number of lines at the level or above.</summary>
    public int CountAtLeast(LogLevel level) => Entries.Count(e => e.Level >= level);

    public void Write(in LogEntry entry)
    {
        if (threadId is { } id && entry.ThreadId != id)
        {
            return;
        }

        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
