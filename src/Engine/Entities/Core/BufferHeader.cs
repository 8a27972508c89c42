using System.Runtime.InteropServices;
using Engine.Entities.Collections;

namespace Engine.Entities.Core;

/// <summary>
/// What a chunk stores for one entity's dynamic buffer: the elements live in their own native block, so the chunk
/// column stays fixed-size and moving the entity between archetypes moves only this header.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct BufferHeader
{
    public byte* Pointer;
    public int Length;
    public int Capacity;

    public static void Grow(BufferHeader* header, int elementSize, int minCapacity)
    {
        if (header->Capacity >= minCapacity)
        {
            return;
        }

        int capacity = Math.Max(Math.Max(8, minCapacity), header->Capacity * 2);
        header->Pointer = (byte*)NativeMemoryUtil.Realloc(header->Pointer, (nuint)capacity * (nuint)elementSize);
        header->Capacity = capacity;
    }

    public static void Free(BufferHeader* header)
    {
        NativeMemoryUtil.Free(header->Pointer);
        header->Pointer = null;
        header->Length = 0;
        header->Capacity = 0;
    }

    public static void CloneInto(BufferHeader* source, BufferHeader* target, int elementSize)
    {
        target->Pointer = null;
        target->Length = 0;
        target->Capacity = 0;
        if (source->Length == 0)
        {
            return;
        }

        Grow(target, elementSize, source->Length);
        Buffer.MemoryCopy(source->Pointer, target->Pointer, (long)target->Capacity * elementSize, (long)source->Length * elementSize);
        target->Length = source->Length;
    }
}
