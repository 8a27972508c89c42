using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// What the operator's start-matching command needs of the game: whether the boot loader has finished, the game name
/// of the default game setting, and the client net state's match search. Installed as
/// <see cref="ServerProxy.Matchmaking"/> by the subsystem that owns the run time and the client net state. Main thread.
/// </summary>
public interface IOperatorMatchmaking
{
    /// <summary>Whether the boot loading state machine is in its done state.</summary>
    bool CoreSystemLoaded { get; }

    /// <summary>The game name of the run time's game setting for the empty scene name; none without a setting.</summary>
    string? DefaultGameName { get; }

    /// <summary>Starts a match search through the client net state.</summary>
    void LookForMatch(string gameName, bool globalGame, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings);
}
