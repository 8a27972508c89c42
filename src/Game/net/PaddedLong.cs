using System.Runtime.InteropServices;

namespace Quillfrost.Net;

/// <summary>
/// A 64-bit value alone on its cache line: 128 bytes with the value at byte 64, so that the two cursors of a ring
/// never share a line between the producer's and the consumer's cores.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 2 * CacheLineSize)]
public struct PaddedLong
{
    public const int CacheLineSize = 64;

    [FieldOffset(CacheLineSize)]
    private long value;

    /// <summary>Reads the value, then a full fence.</summary>
    public long ReadAcquireFence()
    {
        long v = Volatile.Read(ref value);
        Interlocked.MemoryBarrier();
        return v;
    }

    /// <summary>A full fence, then reads the value.</summary>
    public long ReadFullFence()
    {
        Interlocked.MemoryBarrier();
        return Volatile.Read(ref value);
    }

    /// <summary>A full fence, then writes the value.</summary>
    public void WriteReleaseFence(long next)
    {
        Interlocked.MemoryBarrier();
        Volatile.Write(ref value, next);
    }
}
