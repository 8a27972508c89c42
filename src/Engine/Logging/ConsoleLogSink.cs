namespace Engine.Logging;

/// <summary>
/// The default sink: one line per entry on standard output, errors and exceptions on standard error. Any thread.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    /// <summary>Lines below this level are not written; Info by default so traces stay quiet.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var text = entry.Level switch
        {
            LogLevel.Trace => "[trace] " + entry.Message,
            LogLevel.Debug => "[debug] " + entry.Message,
            LogLevel.Info => entry.Message,
            LogLevel.Warning => "[warning] " + entry.Message,
            LogLevel.Error => "[error] " + entry.Message,
            _ => "[exception] " + entry.Message + Environment.NewLine + entry.Exception,
        };

        // One lock keeps lines from two threads from interleaving mid-line.
        lock (gate)
        {
            if (entry.Level >= LogLevel.Error)
            {
                Console.Error.WriteLine(text);
            }
            else
            {
                Console.Out.WriteLine(text);
            }
        }
    }
}
