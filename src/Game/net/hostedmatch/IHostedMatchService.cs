namespace Quillfrost.Net;

/// <summary>
/// The hosted-match service as the client reaches it: a client for one service region made from credentials (or
/// the service's own credential search), and the credential store where named profiles live. The calls of a client
/// are asynchronous and complete on the service's own threads; the caller polls their tasks on the main thread and
/// never touches a result elsewhere (<see cref="RequestResponseHandler{TResponse}"/>). Implementations are
/// thread-safe. <see cref="LocalHostedMatchService"/> is the in-process stand-in.
/// </summary>
public interface IHostedMatchService
{
    /// <summary>The store of named credential profiles.</summary>
    HostedMatchCredentialStore CredentialStore { get; }

    /// <summary>
    /// A client for the region, signed with the credentials, or with what the service's default credential search
    /// finds when none are given. Throws <see cref="HostedMatchServiceException"/> when no credentials can be found.
    /// </summary>
    IHostedMatchClient CreateClient(string region, HostedMatchCredentials? credentials);
}

/// <summary>
/// One signed connection to the hosted-match service: start, describe and stop matchmaking, and describe player
/// sessions. Each call returns at once with a task that the service completes on its own threads; a request the
/// service refuses at once throws <see cref="InvalidRequestException"/>.
/// </summary>
public interface IHostedMatchClient
{
    Task<StartMatchmakingResponse> StartMatchmakingAsync(StartMatchmakingRequest request);

    Task<DescribeMatchmakingResponse> DescribeMatchmakingAsync(DescribeMatchmakingRequest request);

    Task<StopMatchmakingResponse> StopMatchmakingAsync(StopMatchmakingRequest request);

    Task<DescribePlayerSessionsResponse> DescribePlayerSessionsAsync(DescribePlayerSessionsRequest request);
}
