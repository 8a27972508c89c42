namespace Quillfrost.Core;

/// <summary>
/// The connection driver's connect request, which the game manager forwards: the login manager implements it and
/// installs it as <see cref="GameManager.ServerConnector"/>. Main thread only.
/// </summary>
public interface IGameServerConnector
{
    /// <summary>Starts a connection to the game server when forced or when disconnected; otherwise nothing.</summary>
    void ConnectToServer(bool force);
}
