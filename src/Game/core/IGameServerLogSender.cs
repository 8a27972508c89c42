namespace Quillfrost.Core;

/// <summary>
/// The network client's part in forwarding errors to the game server: whether the lobby (game) server connection
/// works, and sending one log line there. The network client implements it and installs it as
/// <see cref="Facade.GameServerLog"/> once its client net state exists. Main thread only.
/// </summary>
public interface IGameServerLogSender
{
    /// <summary>Whether the connection to the lobby (game) server is up.</summary>
    bool ConnectedToGame { get; }

    /// <summary>
    /// Sends one line, formatted "cl - {0} avatarid {1} - {2} - {3}" (the type's name, the logged-in avatar's id,
    /// the message, the call stack), to the lobby server.
    /// </summary>
    void SendLogToGameServer(string message, string callstack, string type);
}
