namespace Quillfrost.Core;

/// <summary>
/// The login and matching state of the client as the game core sees it: the events it raises and the player-name
/// override. The network client's client net state implements it; the run time keeps the one instance for the
/// rest of the process (<see cref="GameRunTime.clientNetState"/>). Events are raised on the main thread, each
/// calling its subscribers in the order they subscribed.
/// </summary>
public interface IClientNetState
{
    /// <summary>A login starts.</summary>
    event Action? OnStartLogin;

    /// <summary>The login has succeeded.</summary>
    event Action? OnLoggedin;

    /// <summary>The waiting room is to be entered.</summary>
    event Action? OnStartReadyRoom;

    /// <summary>The waiting room has been joined.</summary>
    event Action? OnJoinedWaitingRoom;

    /// <summary>The scene connection was lost.</summary>
    event Action? OnDisconnectFromSceneCB;

    /// <summary>The lobby (game-server) connection was lost.</summary>
    event Action? OnDisconnectFromGameServerCB;

    /// <summary>A game is to start in the named scene.</summary>
    event Action<string>? OnStartGame;

    /// <summary>Uses the name as the player's name when it is not empty.</summary>
    void SetPlayerNameOverride(string name);
}
