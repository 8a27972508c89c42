namespace Quillfrost.Net;

/// <summary>The states of a matchmaking ticket, as the hosted-match service names them.</summary>
public enum MatchmakingTicketStatus
{
    QUEUED = 0,
    SEARCHING = 1,
    REQUIRES_ACCEPTANCE = 2,
    PLACING = 3,
    COMPLETED = 4,
    FAILED = 5,
    CANCELLED = 6,
    TIMED_OUT = 7,
}

/// <summary>One matchmaking request in the service: its id, its state, and once completed the game session it was placed in.</summary>
public sealed class MatchmakingTicket
{
    public string TicketId { get; init; } = "";

    public MatchmakingTicketStatus Status { get; init; }

    /// <summary>The allocated game session; none until the ticket completes.</summary>
    public GameSessionConnectionInfo? GameSessionConnectionInfo { get; init; }
}

/// <summary>Where the allocated game session (the scene server) listens, and the player sessions matched into it.</summary>
public sealed class GameSessionConnectionInfo
{
    public string IpAddress { get; init; } = "";

    public int Port { get; init; }

    public IReadOnlyList<MatchedPlayerSession> MatchedPlayerSessions { get; init; } = [];
}

/// <summary>One player's place in a game session: the player id and the player session id that admits it.</summary>
public sealed record MatchedPlayerSession(string PlayerId, string PlayerSessionId);

/// <summary>A player session as the service describes it.</summary>
public sealed record PlayerSession(string PlayerId, string PlayerSessionId, string IpAddress, int Port);
