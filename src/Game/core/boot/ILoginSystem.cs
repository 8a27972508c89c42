namespace Quillfrost.Core;

/// <summary>
/// The boot machine's view of the login (<see cref="LoadingAggregator.loginSystem"/>): start connecting, try again,
/// and whether the client is disconnected from or connected to the game server (both false while it connects).
/// The network client's login manager implements it; so do the offline logins. Main thread only.
/// </summary>
public interface ILoginSystem
{
    /// <summary>Starts connecting; the boot machine calls it when it enters its network step.</summary>
    void OnLoadNetworkConnection();

    /// <summary>Tries again; called while disconnected, every 15 s of real time.</summary>
    void OnLoadNetworkConnectionRetry();

    bool IsDisconnectedFromGameServer();

    bool IsConnectedToGameServer();
}
