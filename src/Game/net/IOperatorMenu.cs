namespace Quillfrost.Net;

/// <summary>
/// The operator-driven menu's part in operator commands: the start-game command names the scene and the seconds until
/// the start. The menu's state machine implements it and installs itself as <see cref="ServerProxy.OperatorMenu"/>
/// while it exists. Main thread.
/// </summary>
public interface IOperatorMenu
{
    void Ready(float secondsUntilStart, string sceneName);
}
