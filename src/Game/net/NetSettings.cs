using System.Globalization;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>Fixed values of the connections to the servers, and the lobby port setting. Main thread.</summary>
public static class NetSettings
{
    /// <summary>The lobby server's TCP port.</summary>
    public const ushort DefaultLobbyPort = 26000;

    /// <summary>The game name sent at device registration.</summary>
    public const string GameName = "tamberlune";

    /// <summary>The option that names the lobby server's port (beside "-ip", which names its host); the last valid one wins.</summary>
    public const string LobbyPortOption = "-lobbyport";

    /// <summary>The lobby port the connection driver uses; 26000 unless the command line or a test names another.</summary>
    public static ushort LobbyPort { get; set; } = DefaultLobbyPort;

    /// <summary>
    /// Checks each "-lobbyport" value among the game's arguments before the run: the refusal of the first that is
    /// not a port from 1 to 65535 (the program ends with its unusable-arguments code), else none. A switch without
    /// its value is the command line's own refusal. Any thread.
    /// </summary>
    public static string? CheckCommandLine(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        for (int i = 0; i + 1 < arguments.Count; i++)
        {
            if (string.Equals(arguments[i], LobbyPortOption, StringComparison.Ordinal) && !TryParsePort(arguments[++i], out _))
            {
                return $"{LobbyPortOption} needs a port from 1 to 65535, not '{arguments[i]}'.";
            }
        }

        return null;
    }

    /// <summary>
    /// Applies "-lobbyport N" from the game's command line: a port from 1 to 65535 replaces the lobby port; any other
    /// value is reported and leaves the port as it was.
    /// </summary>
    public static void ApplyCommandLine()
    {
        var arguments = Utls.CommandLineArguments;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (!string.Equals(arguments[i], LobbyPortOption, StringComparison.Ordinal))
            {
                continue;
            }

            if (i + 1 < arguments.Count && TryParsePort(arguments[i + 1], out var port))
            {
                LobbyPort = port;
                i++;
            }
            else
            {
                Engine.Logging.Log.Warning($"{LobbyPortOption} needs a port from 1 to 65535; the lobby port stays {LobbyPort}.");
            }
        }
    }

    private static bool TryParsePort(string text, out ushort port) =>
        ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port != 0;
}
