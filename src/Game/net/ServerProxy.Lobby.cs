using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class ServerProxy
{
    /// <summary>The command-line option that replaces the scene host of every scene-group notice.</summary>
    public const string SceneIpOption = "-sceneip";

    /// <summary>
    /// One region ping result per region entry, in list order; a region not measured yet carries 2147483647. A new
    /// array each call.
    /// </summary>
    public PlayerPingRegionArray GetRegionPingResultList()
    {
        var result = new PlayerPingRegionArray();
        for (int i = 0; i < pingInputAndOutput.Count; i++)
        {
            var entry = pingInputAndOutput[i];
            result.Add(new PlayerPingRegion(entry.server.regionID, entry.pingTimeMS));
        }

        return result;
    }

    /// <summary>Rebuilds the region entries from the lobby's list (each with its own copy of the server record) and starts pinging.</summary>
    internal void OnPingServerListReceived(RequestPingServerResp response)
    {
        pingInputAndOutput.Clear();
        var servers = response.Servers;
        for (int i = 0; i < servers.Count; i++)
        {
            var entry = new RegionEntry();
            entry.server.Copy(servers[i]);
            pingInputAndOutput.Add(entry);
        }

        RegionPinger.Instance?.StartPinging(pingInputAndOutput);
    }

    /// <summary>
    /// An operator command: start-game (3) hands the seconds and the scene name of its payload to the operator menu;
    /// start-matching (2) starts a global match search once the boot loader has finished; others do nothing.
    /// </summary>
    internal void OnAdmPellmarkCommand(Pellmark_Command command)
    {
        switch ((PELLMARK_COMMAND)command.command)
        {
            case PELLMARK_COMMAND.PELLMARK_NotifyStartGame:
                OnNotifyStartGame(command.meta);
                break;
            case PELLMARK_COMMAND.PELLMARK_StartMatching:
                OnStartMatching();
                break;
        }
    }

    /// <summary>Applies "-sceneip": the host after the last such option replaces the notice's scene host.</summary>
    internal static void OnPreSceneGroupInfoChanged(SceneGroupInfoNotice notice)
    {
        var host = notice.groupInfo.host;
        var arguments = Utls.CommandLineArguments;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (string.Equals(arguments[i], SceneIpOption, StringComparison.Ordinal) && i + 1 < arguments.Count)
            {
                host = arguments[i + 1];
                i++;
            }
        }

        notice.groupInfo.host = host;
    }

    private static void OnNotifyStartGame(ArrayBuffer meta)
    {
        // The payload is read within the blob's own length: a short or malformed one starts nothing.
        var reader = meta.CreateReader();
        if (!reader.TryReadSingle(out float seconds) || !reader.TryReadString(out string sceneName))
        {
            Log.Warning("ServerProxy: start-game command with a malformed payload of " + meta.Count + " bytes ignored");
            return;
        }

        OperatorMenu?.Ready(seconds, sceneName);
    }

    private void OnStartMatching()
    {
        var matchmaking = Matchmaking;
        if (matchmaking is null || !matchmaking.CoreSystemLoaded)
        {
            return;
        }

        var gameName = matchmaking.DefaultGameName;
        if (gameName is null)
        {
            return;
        }

        matchmaking.LookForMatch(gameName, true, "", Application.Version, "", GetRegionPingResultList());
    }
}
