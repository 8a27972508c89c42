namespace Engine.Logging;

/// <summary>Severity of a log line, lowest first; any thread.</summary>
public enum LogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Exception = 5,
}
