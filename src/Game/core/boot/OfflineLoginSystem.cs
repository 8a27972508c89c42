namespace Quillfrost.Core;

/// <summary>
/// The login the boot machine uses until the network client installs its own
/// (<see cref="LoadingAggregator.LoginSystemProvider"/>): it logs in without a server by starting offline play on the
/// in-process scene server (through <see cref="Facade.Server"/>, with an empty scene name and token 1), and
/// counts as connected once the local player's shell exists or, while no networked-object registry is installed to
/// make that shell, from the moment it started. Main thread only.
/// </summary>
public sealed class OfflineLoginSystem : ILoginSystem
{
    private bool started;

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
        Engine.Logging.Log.Info("Offline login: offline play starts on the in-process scene server.");
        Facade.Server?.StartOfflinePlay(string.Empty, 1);
    }
}
