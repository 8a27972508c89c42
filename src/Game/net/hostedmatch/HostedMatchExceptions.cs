using System.Net;

namespace Quillfrost.Net;

/// <summary>The hosted-match service could not make a client (no credentials found, an unknown region).</summary>
public sealed class HostedMatchServiceException(string message) : Exception(message);

/// <summary>The hosted-match service refused a request at once, with its status.</summary>
public sealed class InvalidRequestException(HttpStatusCode statusCode, string message) : Exception(message)
{
    public HttpStatusCode StatusCode { get; } = statusCode;
}
