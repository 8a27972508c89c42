using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// Installs the network client's side of the game core's roads: the client net state's factory, the device
/// description, the region pinger's status for the boot loader, the boot loader's login system (the lobby through
/// the connection driver, or offline play when no lobby can be reached), and the match search that the operator's
/// start-matching command starts. Each road already set (by a test or another build) is kept; "-lobbyport" on the
/// command line names the lobby's port. The program calls it once before the first scene loads; main thread.
/// </summary>
public static class NetClient
{
    public static void Install()
    {
        NetSettings.ApplyCommandLine();
        GameRunTime.NetClientFactory ??= new NetClientFactory();
        GameRunTime.DeviceInfo ??= new DeviceInformation();
        LoadingAggregator.RegionPing ??= new RegionPingStatus();
        LoadingAggregator.LoginSystemProvider ??= static () => new BootLoginSystem();
        ServerProxy.Matchmaking ??= new OperatorMatchmaking();
    }
}
