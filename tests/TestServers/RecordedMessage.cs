using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>Which way a recorded message went, seen from the server.</summary>
public enum MessageDirection
{
    /// <summary>Sent by the client, received by the server.</summary>
    In,

    /// <summary>Sent by the server.</summary>
    Out,
}

/// <summary>
/// One message as the server saw it: seconds since the server started, the connection, the direction, the number,
/// the decoded message (a new object each, safe to keep; none when it did not decode) and the reason it did not.
/// </summary>
public sealed record RecordedMessage(
    double Time,
    int ConnectionId,
    MessageDirection Direction,
    ushort Number,
    IProtoObject? Message,
    string? DecodeError,
    int FrameLength);
