namespace Engine.Logging;

/// <summary>
/// Receives every log line. <see cref="Write"/> is called on the thread that logged, possibly several threads at
/// once, so implementations must be thread-safe and should filter levels themselves.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
