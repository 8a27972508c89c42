using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// One region's ping server and its measured round-trip time. A region not measured yet carries
/// <see cref="Unmeasured"/>, so it reads as unreachable. Main thread.
/// </summary>
public sealed class RegionEntry
{
    /// <summary>The time of a region that never answered: the largest 32-bit integer.</summary>
    public const int Unmeasured = int.MaxValue;

    /// <summary>The entry's own copy of the server record (the received one is reused by the next answer).</summary>
    public RegionPingServer server { get; } = new();

    public int pingTimeMS { get; set; } = Unmeasured;
}
