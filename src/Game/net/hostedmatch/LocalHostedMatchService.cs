using System.Globalization;
using System.Net;

namespace Quillfrost.Net;

/// <summary>
/// The in-process stand-in for the hosted-match service, which this build cannot reach: it keeps credential
/// profiles in memory, makes clients for any region (refusing, as the real service does, when no credentials are
/// found), and runs matchmaking in memory. A ticket is searching until it has been described
/// <see cref="DescribesUntilPlaced"/> times, then ends as <see cref="Outcome"/>; a completed ticket is placed in the
/// game session at <see cref="GameSessionHost"/>:<see cref="GameSessionPort"/> (the scene server) with one player
/// session per player. Every call completes on a thread-pool thread after <see cref="Latency"/>, as the real
/// client's calls complete on the library's threads. Thread-safe.
/// </summary>
public sealed partial class LocalHostedMatchService : IHostedMatchService
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, TicketState> tickets = new(StringComparer.Ordinal);
    private readonly List<PlayerSession> playerSessions = [];
    private readonly List<object> requests = [];
    private int nextTicket = 1;
    private int nextPlayerSession = 1;

    /// <summary>The service the game uses by default.</summary>
    public static LocalHostedMatchService Shared { get; } = new();

    public HostedMatchCredentialStore CredentialStore { get; } = new();

    /// <summary>What the default credential search finds (the environment, a shared file); none by default.</summary>
    public HostedMatchCredentials? DefaultCredentials { get; set; }

    /// <summary>How long each call takes before it completes.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>How many describes a ticket stays searching for before it ends.</summary>
    public int DescribesUntilPlaced { get; set; } = 1;

    /// <summary>How a ticket ends once placed: completed by default.</summary>
    public MatchmakingTicketStatus Outcome { get; set; } = MatchmakingTicketStatus.COMPLETED;

    /// <summary>The game session completed tickets are placed in.</summary>
    public string GameSessionHost { get; set; } = "127.0.0.1";

    public int GameSessionPort { get; set; }

    /// <summary>Raised (on a service thread) for each player session made, so a test's scene server can admit it.</summary>
    public event Action<PlayerSession>? PlayerSessionCreated;

    /// <summary>The requests the service received, oldest first, for tests: start, describe, stop and player-session calls.</summary>
    public IReadOnlyList<object> Requests
    {
        get
        {
            lock (gate)
            {
                return requests.ToArray();
            }
        }
    }

    public IHostedMatchClient CreateClient(string region, HostedMatchCredentials? credentials)
    {
        if (string.IsNullOrEmpty(region))
        {
            throw new HostedMatchServiceException("No region was given.");
        }

        if ((credentials ?? DefaultCredentials) is null)
        {
            throw new HostedMatchServiceException("Unable to find credentials in the default credential search.");
        }

        return new Client(this);
    }

    private Task<T> Complete<T>(Func<T> answer)
    {
        var latency = Latency;
        return Task.Run(async () =>
        {
            await Task.Delay(latency).ConfigureAwait(false);
            lock (gate)
            {
                return answer();
            }
        });
    }

    private MatchmakingTicket Describe(TicketState state)
    {
        if (state.Status is MatchmakingTicketStatus.QUEUED or MatchmakingTicketStatus.SEARCHING)
        {
            state.Describes++;
            state.Status = state.Describes >= DescribesUntilPlaced ? Outcome : MatchmakingTicketStatus.SEARCHING;
            if (state.Status == MatchmakingTicketStatus.COMPLETED)
            {
                Place(state);
            }
        }

        return new MatchmakingTicket { TicketId = state.Id, Status = state.Status, GameSessionConnectionInfo = state.Connection };
    }

    private void Place(TicketState state)
    {
        var matched = new List<MatchedPlayerSession>();
        foreach (var player in state.Players)
        {
            var session = new PlayerSession(player, "psess-" + (nextPlayerSession++).ToString(CultureInfo.InvariantCulture), GameSessionHost, GameSessionPort);
            playerSessions.Add(session);
            matched.Add(new MatchedPlayerSession(session.PlayerId, session.PlayerSessionId));
            PlayerSessionCreated?.Invoke(session);
        }

        state.Connection = new GameSessionConnectionInfo { IpAddress = GameSessionHost, Port = GameSessionPort, MatchedPlayerSessions = matched };
    }

    private sealed class TicketState(string id, IReadOnlyList<string> players)
    {
        public string Id { get; } = id;

        public IReadOnlyList<string> Players { get; } = players;

        public MatchmakingTicketStatus Status { get; set; } = MatchmakingTicketStatus.QUEUED;

        public int Describes { get; set; }

        public GameSessionConnectionInfo? Connection { get; set; }
    }

    private static HttpStatusCode Ok => HttpStatusCode.OK;
}
