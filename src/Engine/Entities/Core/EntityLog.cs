using Engine.Logging;

namespace Engine.Entities.Core;

/// <summary>Severity of a line the entity runtime reports.</summary>
public enum EntityLogLevel
{
    /// <summary>Something was skipped but the frame goes on.</summary>
    Warning,

    /// <summary>A system, job or command failed and was skipped.</summary>
    Error,
}

/// <summary>
/// Where the entity runtime reports failures it logged and skipped (a failing system, job or command): the engine's
/// <see cref="Log"/> unless <see cref="Sink"/> is replaced. Any thread: a replacement must be thread-safe, since jobs
/// report from worker threads.
/// </summary>
public static class EntityLog
{
    /// <summary>Receives every line; the engine log by default (tests may swap it).</summary>
    public static Action<EntityLogLevel, string> Sink { get; set; } = DefaultSink;

    internal static void Warning(string message) => Sink(EntityLogLevel.Warning, message);

    internal static void Error(string message) => Sink(EntityLogLevel.Error, message);

    private static void DefaultSink(EntityLogLevel level, string message)
    {
        if (level == EntityLogLevel.Error)
        {
            Log.Error(message);
        }
        else
        {
            Log.Warning(message);
        }
    }
}
