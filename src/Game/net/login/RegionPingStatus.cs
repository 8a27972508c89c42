using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>The region pinger as the boot loader asks it, without ever creating one. Main thread.</summary>
public sealed class RegionPingStatus : IRegionPingStatus
{
    public bool Exists => RegionPinger.HasInstance && RegionPinger.Instance is not null;

    public bool IsDone => !RegionPinger.HasInstance || RegionPinger.Instance is not { } pinger || pinger.IsDone();
}
