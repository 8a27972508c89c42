namespace Quillfrost.Net;

/// <summary>
/// Where the login and matching state machines write their trace: a plain line or an error line. The game core
/// hands the client net state one that writes to the platform log. Main thread.
/// </summary>
public interface ILogger
{
    void Log(string text);

    void LogError(string text);
}
