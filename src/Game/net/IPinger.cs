namespace Quillfrost.Net;

/// <summary>
/// The platform's ICMP ping behind a small seam: create a ping to an address, poll it, read its round-trip time,
/// destroy it. The region pinger uses the platform's by default; tests install a scripted one. Main thread.
/// </summary>
public interface IPinger
{
    /// <summary>Starts one ping to the address.</summary>
    IPing Create(string address);
}

/// <summary>One ping in flight. Main thread.</summary>
public interface IPing : IDisposable
{
    /// <summary>Whether the reply came; a ping that fails or is refused never completes.</summary>
    bool isDone { get; }

    /// <summary>The round-trip time in milliseconds, once <see cref="isDone"/>.</summary>
    int time { get; }
}
