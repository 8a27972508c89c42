using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The offline login: instead of connecting it starts offline play on the in-process scene server, and it counts as
/// connected once the local player's networked shell exists (<see cref="Facade.myShell"/>). It keeps no state of its
/// own, so each retry sends a new pair of requests while the local player is still missing. Main thread.
/// </summary>
public class PlayerPerfLoginSystem : ILoginSystem
{
    public void OnLoadNetworkConnection() => StartOfflinePlay();

    public void OnLoadNetworkConnectionRetry() => StartOfflinePlay();

    public bool IsDisconnectedFromGameServer() => Facade.myShell == 0;

    public bool IsConnectedToGameServer() => Facade.myShell != 0;

    private static void StartOfflinePlay()
    {
        if (Facade.myShell == 0)
        {
            Facade.serverProxy?.StartOfflinePlay("", 1);
        }
    }
}

/// <summary>The cart mode's named offline login; it behaves exactly as its base.</summary>
public sealed class CWPlayerPerfLoginSystem : PlayerPerfLoginSystem
{
    /// <summary>The cart mode's preferences avatar view; never set here.</summary>
    public IAvatarInfo? playerAccountData { get; set; }
}
