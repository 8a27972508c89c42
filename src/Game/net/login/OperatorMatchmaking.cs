using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The operator's start-matching command's view of the game: the boot loader's done state, the run time's default
/// game name, and the run time's client net state for the search. Installed by <see cref="NetClient.Install"/>, so a
/// lobby's start-matching command starts a search on the program's boot path. Main thread.
/// </summary>
internal sealed class OperatorMatchmaking : IOperatorMatchmaking
{
    public bool CoreSystemLoaded => LoadingAggregator.HasInstance && LoadingAggregator.Instance?.CoreSystemLoaded() == true;

    public string? DefaultGameName => GameRunTime.HasInstance ? GameRunTime.Instance?.GetGameSetting(string.Empty)?.gameName : null;

    public void LookForMatch(string gameName, bool globalGame, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings)
    {
        if (GameRunTime.HasInstance && GameRunTime.Instance?.clientNetState is BaseNetState state)
        {
            state.LookForMatch(gameName, globalGame, mapName, version, matchPassword, regionPings);
        }
        else
        {
            Engine.Logging.Log.Warning("Start-matching command: there is no client net state to search with.");
        }
    }
}
