using Engine.Entities.Collections;

namespace Engine.Entities.Core;

/// <summary>
/// The native blocks of chunks, kept for the whole process: a world that is disposed hands its blocks back here and
/// the next world takes them, so making a fresh world and filling its first chunks costs no allocation from the
/// operating system and no first touch of new pages. At most <see cref="MaxKept"/> blocks (16 MiB) are kept; the
/// rest are freed. Any thread (worlds of separate loops live on separate threads).
/// </summary>
internal static unsafe class ChunkMemory
{
    public const int MaxKept = 1024;

    private static readonly Lock Gate = new();
    private static readonly Stack<nint> Kept = new();

    /// <summary>How many blocks wait for a world.</summary>
    public static int KeptCount
    {
        get
        {
            lock (Gate)
            {
                return Kept.Count;
            }
        }
    }

    /// <summary>A block of <see cref="Chunk.SizeInBytes"/> bytes, kept or new; its content is undefined.</summary>
    public static byte* Take()
    {
        lock (Gate)
        {
            if (Kept.TryPop(out nint block))
            {
                return (byte*)block;
            }
        }

        return (byte*)NativeMemoryUtil.Alloc(Chunk.SizeInBytes, false);
    }

    /// <summary>Keeps a block that no chunk uses any more, or frees it when enough are kept.</summary>
    public static void Give(byte* block)
    {
        if (block == null)
        {
            return;
        }

        lock (Gate)
        {
            if (Kept.Count < MaxKept)
            {
                Kept.Push((nint)block);
                return;
            }
        }

        NativeMemoryUtil.Free(block);
    }
}
