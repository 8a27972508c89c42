using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// What the login and matching state machines ask of any proxy (the lobby proxy or the hosted-match proxy). Main
/// thread.
/// </summary>
public interface IServerProxyInterface
{
    bool IsLoggedIn();

    void PullMatchMakingStatus();

    void JoinGlobalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings);

    void JoinLocalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings);
}
