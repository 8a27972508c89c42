/*
 * Wraps the platform's aligned native allocator at one fixed 16-byte alignment; blocks made here
 * must be resized and released here too, because aligned memory needs the matching aligned free.
 */
using System.Runtime.InteropServices;

namespace Engine.Entities.Collections;

/// <summary>Aligned native allocations shared by the containers, chunks and buffers of the runtime.</summary>
internal static unsafe class NativeMemoryUtil
{
    public const int DefaultAlignment = 16;

    public static void* Alloc(nuint bytes, bool clear)
    {
        // A zero-byte request still reserves one byte, while the clear below covers zero bytes.
        var ptr = NativeMemory.AlignedAlloc(bytes == 0 ? 1 : bytes, DefaultAlignment);
        if (clear)
        {
            NativeMemory.Clear(ptr, bytes);
        }

        return ptr;
    }

    public static void* Realloc(void* ptr, nuint bytes) =>
        NativeMemory.AlignedRealloc(ptr, bytes == 0 ? 1 : bytes, DefaultAlignment);

    public static void Free(void* ptr)
    {
        if (ptr != null)
        {
            NativeMemory.AlignedFree(ptr);
        }
    }
}
