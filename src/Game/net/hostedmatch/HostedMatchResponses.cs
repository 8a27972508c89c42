using System.Net;

namespace Quillfrost.Net;

/// <summary>What every answer of the service carries: its HTTP status (200 is success; 0 for the empty answer of a failed call).</summary>
public abstract class HostedMatchResponse
{
    public HttpStatusCode HttpStatusCode { get; init; }

    public bool Succeeded => HttpStatusCode == HttpStatusCode.OK;
}

public sealed class StartMatchmakingResponse : HostedMatchResponse
{
    /// <summary>The new ticket; none in an empty answer.</summary>
    public MatchmakingTicket? MatchmakingTicket { get; init; }
}

public sealed class DescribeMatchmakingResponse : HostedMatchResponse
{
    public IReadOnlyList<MatchmakingTicket> TicketList { get; init; } = [];
}

public sealed class StopMatchmakingResponse : HostedMatchResponse;

public sealed class DescribePlayerSessionsResponse : HostedMatchResponse
{
    public IReadOnlyList<PlayerSession> PlayerSessions { get; init; } = [];
}
