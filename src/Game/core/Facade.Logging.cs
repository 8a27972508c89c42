using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class Facade
{
    /// <summary>At most this many log lines reach the game server per process.</summary>
    public const int MaxLinesForwardedToServer = 10;

    private static GameServerLogHook? logHook;
    private static bool forwarding;

    /// <summary>Writes the message as information; any thread.</summary>
    public static void Log(string message) => Engine.Logging.Log.Info(message);

    /// <summary>Writes the message as information; the level is not used. Any thread.</summary>
    public static void Log(string message, int level) => Engine.Logging.Log.Info(message);

    /// <summary>Writes the message as a warning, whatever the level; any thread.</summary>
    public static void LogWarning(int level, string message) => Engine.Logging.Log.Warning(message);

    /// <summary>
    /// Leveled log. While the application plays: level 0 writes information, 1 a warning, 2 an error, any other
    /// level nothing. Outside play every level writes a warning. Any thread (a thread without a running engine loop
    /// counts as outside play).
    /// </summary>
    public static void LogError(int level, string message)
    {
        if (!Application.IsPlaying)
        {
            Engine.Logging.Log.Warning(message);
            return;
        }

        switch (level)
        {
            case 0:
                Engine.Logging.Log.Info(message);
                break;
            case 1:
                Engine.Logging.Log.Warning(message);
                break;
            case 2:
                Engine.Logging.Log.Error(message);
                break;
        }
    }

    /// <summary>
    /// Forwards an error or exception of the log to the game server: only while <see cref="GameServerLog"/> is set
    /// and connected, and at most <see cref="MaxLinesForwardedToServer"/> lines per process (the count is reset
    /// only before the first scene loads). The line is counted before it is sent, and an error raised while
    /// sending is not forwarded, so forwarding cannot recurse. Never throws. Main thread.
    /// </summary>
    public static void HandleLogTOGameServer(string logString, string stackTrace, LogLevel type)
    {
        if ((type != LogLevel.Error && type != LogLevel.Exception) || forwarding)
        {
            return;
        }

        forwarding = true;
        try
        {
            var sender = GameServerLog;
            if (sender is null || !sender.ConnectedToGame || loggedToServerCounter >= MaxLinesForwardedToServer)
            {
                return;
            }

            loggedToServerCounter++;
            sender.SendLogToGameServer(logString ?? string.Empty, stackTrace ?? string.Empty, type == LogLevel.Exception ? "Exception" : "Error");
        }
        catch (Exception e)
        {
            // A warning is never forwarded, so reporting the failure cannot come back here.
            Engine.Logging.Log.Warning("Forwarding a log line to the game server failed: " + e.Message);
        }
        finally
        {
            forwarding = false;
        }
    }

    private static void InstallLogHook()
    {
        RemoveLogHook();
        logHook = new GameServerLogHook(EngineLoop.Current);
        Engine.Logging.Log.AddSink(logHook);
    }

    private static void RemoveLogHook()
    {
        if (logHook is not null)
        {
            Engine.Logging.Log.RemoveSink(logHook);
            logHook = null;
        }

        forwarding = false;
    }

    /// <summary>
    /// The log sink that hands errors to <see cref="HandleLogTOGameServer"/>. Sinks are called on the thread that
    /// logged; only lines written on the game's main thread are handed on, as the forwarding state is main-thread
    /// state.
    /// </summary>
    private sealed class GameServerLogHook(EngineLoop loop) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error || !loop.IsMainThread || !ReferenceEquals(EngineLoop.CurrentOrNull, loop))
            {
                return;
            }

            HandleLogTOGameServer(entry.Message, entry.StackTrace ?? string.Empty, entry.Level);
        }
    }
}
