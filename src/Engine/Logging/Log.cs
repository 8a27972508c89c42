using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// The process-wide log with levels and pluggable sinks. Every member may be called from any thread; sinks are
/// called synchronously on the logging thread, in the order they were added.
/// </summary>
public static class Log
{
    private static readonly Lock SinkGate = new();
    private static readonly ConsoleLogSink ConsoleSink = new();
    private static ILogSink[] sinks = [ConsoleSink];

    /// <summary>The console sink that is installed at start; remove it or lower its level as needed.</summary>
    public static ConsoleLogSink Console => ConsoleSink;

    /// <summary>Adds a sink; any thread.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinkGate)
        {
            // Copy on write: logging threads iterate a snapshot without taking the lock.
            var next = new ILogSink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    /// <summary>Removes a sink; any thread. Answers whether it was installed.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            var index = Array.IndexOf(sinks, sink);
            if (index < 0)
            {
                return false;
            }

            var next = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, index);
            Array.Copy(sinks, index + 1, next, index, sinks.Length - index - 1);
            sinks = next;
            return true;
        }
    }

    /// <summary>
    /// Starts capturing lines until the capture is disposed; by default only lines written on the calling thread,
    /// so that tests running side by side do not see each other's lines. Any thread.
    /// </summary>
    public static LogCapture Capture(bool currentThreadOnly = true)
    {
        var capture = new LogCapture(currentThreadOnly ? Environment.CurrentManagedThreadId : null);
        AddSink(capture);
        return capture;
    }

    public static void Trace(string message) => Write(LogLevel.Trace, message);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error with the caller's stack trace; any thread.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an exception, with an optional line saying what was being done; any thread.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = context is null
            ? exception.GetType().Name + ": " + exception.Message
            : context + ": " + exception.GetType().Name + ": " + exception.Message;
        Dispatch(new LogEntry(LogLevel.Exception, message, exception.StackTrace ?? string.Empty, exception, Environment.CurrentManagedThreadId));
    }

    /// <summary>Writes one line at the given level; any thread.</summary>
    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        string? stack = null;
        if (level >= LogLevel.Error)
        {
            // Errors are rare, and the error report needs the call stack; skip this frame and the level helper.
            stack = new StackTrace(2, false).ToString();
        }

        Dispatch(new LogEntry(level, message, stack, null, Environment.CurrentManagedThreadId));
    }

    private static void Dispatch(in LogEntry entry)
    {
        var snapshot = sinks;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i].Write(entry);
            }
            catch (Exception)
            {
                // A failing sink must not take the logging caller down, and it cannot log its own failure.
            }
        }
    }
}
