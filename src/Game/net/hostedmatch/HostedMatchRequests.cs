namespace Quillfrost.Net;

/// <summary>Asks the service to match players under a matchmaking configuration.</summary>
public sealed class StartMatchmakingRequest
{
    public string ConfigurationName { get; init; } = "";

    public IReadOnlyList<MatchmakingPlayer> Players { get; init; } = [];
}

/// <summary>A player in a matchmaking request: its id, team and text attributes (a match password among them, never logged).</summary>
public sealed class MatchmakingPlayer
{
    public string PlayerId { get; init; } = "";

    public string Team { get; init; } = "";

    public IReadOnlyDictionary<string, string> Attributes { get; init; } = new Dictionary<string, string>();
}

/// <summary>Asks for the current state of tickets.</summary>
public sealed class DescribeMatchmakingRequest
{
    public IReadOnlyList<string> TicketIds { get; init; } = [];
}

/// <summary>Asks the service to stop a ticket.</summary>
public sealed class StopMatchmakingRequest
{
    public string TicketId { get; init; } = "";
}

/// <summary>Asks for the player sessions of a player.</summary>
public sealed class DescribePlayerSessionsRequest
{
    public string PlayerId { get; init; } = "";
}
