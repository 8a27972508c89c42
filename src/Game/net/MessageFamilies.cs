namespace Quillfrost.Net;

/// <summary>
/// Which connection may send which message numbers: the lobby sends the lobby family (55000 and up) and the shared
/// account records (1000 and up); a scene server sends the scene family (50000 and up), the state records (2000 and
/// up, such as teleports and remote visuals) and the post-game statistics report (4010). A number outside its
/// connection's families is dropped by that connection (<see cref="Session.AcceptsNumber"/>). Any thread.
/// </summary>
public static class MessageFamilies
{
    /// <summary>The number of the post-game statistics report that the scene server sends.</summary>
    public const ushort PostGameStatReport = 4010;

    /// <summary>Whether the lobby ("game") connection may deliver the number.</summary>
    public static bool IsLobbyNumber(ushort number) => number is (>= 55000 and <= 55099) or (>= 1000 and <= 1099);

    /// <summary>Whether a scene connection may deliver the number.</summary>
    public static bool IsSceneNumber(ushort number) => number is (>= 50000 and <= 50099) or (>= 2000 and <= 2099) or PostGameStatReport;
}
