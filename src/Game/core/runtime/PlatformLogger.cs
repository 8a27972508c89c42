namespace Quillfrost.Core;

/// <summary>The logger handed to the client net state: writes to the platform log as an error or a plain message. Any thread.</summary>
public sealed class PlatformLogger
{
    public void LogError(string text) => Engine.Logging.Log.Error(text);

    public void Log(string text) => Engine.Logging.Log.Info(text);
}
