namespace Quillfrost.Core;

/// <summary>
/// Whether the region pinger is still pinging, as the boot machine's network step asks it (without creating a
/// pinger). The network client installs it as <see cref="LoadingAggregator.RegionPing"/>. Main thread only.
/// </summary>
public interface IRegionPingStatus
{
    /// <summary>Whether a region pinger exists now.</summary>
    bool Exists { get; }

    /// <summary>Whether its ping machine is idle (every region pinged, or none started).</summary>
    bool IsDone { get; }
}
