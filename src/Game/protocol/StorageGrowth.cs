namespace Quillfrost.Protocol;

/// <summary>
/// A running count of the bytes of storage that arrays, maps and texts take on for good as they are filled on the
/// calling thread: an array's storage when it grows, each element a record array makes, a map's entries when its
/// table grows, and each long text decoded afresh. A pooled received message keeps all of that for as long as it is
/// kept, spares included; the receive step reads the count around each decode and lets go of a pooled message whose
/// storage grew past its limit (see the session's receive step), so a stream of messages of one shape costs nothing
/// here once warm while ever-new shapes cannot pile up capacity. Each thread counts on its own.
/// </summary>
internal static class StorageGrowth
{
    [ThreadStatic]
    private static long bytes;

    /// <summary>The bytes counted on this thread so far; only differences between two reads mean anything.</summary>
    public static long Bytes => bytes;

    /// <summary>
    /// This thread's count itself: a loop that reads it around many decodes looks the thread's count up once (each
    /// look-up is a call into the runtime) and reads it through the reference, which stays this thread's for good.
    /// </summary>
    public static ref long ThisThread => ref bytes;

    /// <summary>Counts storage taken on; made once per growth, never per element read.</summary>
    public static void Add(long count) => bytes += count;
}
