namespace Quillfrost.Core;

/// <summary>
/// The login the boot machine uses until the network client installs its own
/// (<see cref="LoadingAggregator.LoginSystemProvider"/>): it logs in without a server by starting offline play on the
/// in-process scene server (<see cref="StartOfflinePlay"/>), and counts as connected once the local player's shell
/// exists or, while no networked-object registry is installed to make that shell, from the moment it started.
/// Main thread only.
/// </summary>
public sealed class OfflineLoginSystem : ILoginSystem
{
    private bool started;

    /// <summary>
    /// Starts offline play with a scene name and token on the in-process scene server; none while the network
    /// client is missing, in which case logging in only marks the login as started.
    /// </summary>
    public static Action<string, int>? StartOfflinePlay { get; set; }

    public void OnLoadNetworkConnection() => Start();

    public void OnLoadNetworkConnectionRetry() => Start();

    public bool IsDisconnectedFromGameServer() => !IsConnectedToGameServer();

    public bool IsConnectedToGameServer() => Facade.myShell != 0 || (started && GameRunTime.Registry is null);

    private void Start()
    {
        if (Facade.myShell != 0)
        {
            return;
        }

        started = true;
        Engine.Log.Info("Offline login: offline play starts on the in-process scene server.");
        StartOfflinePlay?.Invoke(string.Empty, 1);
    }
}
