namespace Engine.Logging;

/// <summary>
/// One log line as sinks receive it. <see cref="StackTrace"/> is set for errors and exceptions only, so the
/// error report that the game forwards can carry the call stack. Any thread.
/// </summary>
public readonly struct LogEntry
{
    public LogEntry(LogLevel level, string message, string? stackTrace, Exception? exception, int threadId)
    {
        Level = level;
        Message = message;
        StackTrace = stackTrace;
        Exception = exception;
        ThreadId = threadId;
    }

    public LogLevel Level { get; }

    public string Message { get; }

    public string? StackTrace { get; }

    public Exception? Exception { get; }

    /// <summary>Managed id of the thread that wrote the line.</summary>
    public int ThreadId { get; }

    public override string ToString() => $"[{Level}] {Message}";
}
