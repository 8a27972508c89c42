namespace Quillfrost.Net;

/// <summary>Fixed values of the connections to the servers, and the lobby port setting. Main thread.</summary>
public static class NetSettings
{
    /// <summary>The lobby server's TCP port.</summary>
    public const ushort DefaultLobbyPort = 26000;

    /// <summary>The game name sent at device registration.</summary>
    public const string GameName = "tamberlune";

    /// <summary>The lobby port the connection driver uses; 26000 unless a test points the client at its own server.</summary>
    public static ushort LobbyPort { get; set; } = DefaultLobbyPort;
}
