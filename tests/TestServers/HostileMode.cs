namespace Quillfrost.TestServers;

/// <summary>How a hostile server treats a connection: it stops answering and does one of these instead.</summary>
public enum HostileMode
{
    /// <summary>An ordinary server: the handlers answer.</summary>
    None,

    /// <summary>Accepts and never sends a byte.</summary>
    Silent,

    /// <summary>Sends a burst of random bytes (reproducible), then nothing.</summary>
    Garbage,

    /// <summary>Sends a header announcing a frame of 2 GB, then nothing.</summary>
    HugeHeader,

    /// <summary>Sends the first half of a valid frame, then nothing.</summary>
    Truncated,

    /// <summary>Sends a valid frame one byte a second, for as long as the connection lasts.</summary>
    OneBytePerSecond,
}
