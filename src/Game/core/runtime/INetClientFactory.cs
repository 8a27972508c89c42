using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// Makes the client net state for the run time (<see cref="GameRunTime.InitNetClient"/>) and starts it on the
/// server proxy. The network client implements it and installs it as <see cref="GameRunTime.NetClientFactory"/>.
/// Main thread only.
/// </summary>
public interface INetClientFactory
{
    /// <summary>
    /// Creates the client net state with the device's unique identifier, whether the players drive the menus, the
    /// device map and the logger, then starts it with the facade's server proxy.
    /// </summary>
    IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger);
}
