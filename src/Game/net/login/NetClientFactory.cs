using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// Makes the run time's one client net state: a <see cref="ClientNetState"/> started on the facade's lobby proxy,
/// which from then on also forwards error lines to the lobby (<see cref="Facade.GameServerLog"/>). Installed as
/// <see cref="GameRunTime.NetClientFactory"/> by <see cref="NetClient.Install"/>. Main thread.
/// </summary>
public sealed class NetClientFactory : INetClientFactory
{
    public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var state = new ClientNetState(deviceUniqueIdentifier, playerControlsMenu, deviceInfo ?? new DeviceInfo(), new PlatformNetLogger(logger));
        if (Facade.serverProxy is { } component)
        {
            state.Init(component.serverProxy);
            Facade.GameServerLog = state;
        }
        else
        {
            Engine.Logging.Log.Error("NetClientFactory: there is no server proxy; the client net state cannot reach a server.");
        }

        return state;
    }

    /// <summary>The core's platform logger seen as the network library's logger.</summary>
    private sealed class PlatformNetLogger(PlatformLogger logger) : ILogger
    {
        public void Log(string text) => logger.Log(text);

        public void LogError(string text) => logger.LogError(text);
    }
}
