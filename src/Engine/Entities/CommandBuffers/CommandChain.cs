using System.Runtime.CompilerServices;
using Engine.Entities.Collections;
using Engine.Entities.Core;

namespace Engine.Entities.CommandBuffers;

/// <summary>What one recorded command does.</summary>
internal enum CommandKind
{
    CreateEntity,
    Instantiate,
    DestroyEntity,
    AddComponent,
    SetComponent,
    RemoveComponent,
    AddBuffer,
    AppendToBuffer,
}

/// <summary>The fixed part of one recorded command; the payload bytes follow it, padded to 8 bytes.</summary>
internal struct CommandHeader
{
    public CommandKind Kind;
    public int SortKey;
    public Entity Entity;
    public int TypeIndex;
    public int DataSize;
    public int Extra;
    public int Padding;
}

/// <summary>
/// One thread's stream of recorded commands, in native memory that only grows, so a buffer recorded every frame
/// stops allocating once it has reached its working size and never adds to the garbage collector's work.
/// </summary>
internal sealed unsafe class CommandChain
{
    public byte* Data;
    public int Capacity;
    public int Length;
    public int Count;

    public void Write(CommandKind kind, int sortKey, Entity entity, int typeIndex, int extra, void* payload, int size)
    {
        int needed = Unsafe.SizeOf<CommandHeader>() + ((size + 7) & ~7);
        if (Length + needed > Capacity)
        {
            int capacity = Math.Max(Math.Max(Capacity * 2, Length + needed), 4096);
            Data = (byte*)NativeMemoryUtil.Realloc(Data, (nuint)capacity);
            Capacity = capacity;
        }

        byte* at = Data + Length;
        *(CommandHeader*)at = new CommandHeader
        {
            Kind = kind,
            SortKey = sortKey,
            Entity = entity,
            TypeIndex = typeIndex,
            DataSize = size,
            Extra = extra,
        };
        if (size > 0)
        {
            Buffer.MemoryCopy(payload, at + Unsafe.SizeOf<CommandHeader>(), size, size);
        }

        Length += needed;
        Count++;
    }

    public void Reset()
    {
        Length = 0;
        Count = 0;
    }

    public void Free()
    {
        NativeMemoryUtil.Free(Data);
        Data = null;
        Capacity = 0;
        Reset();
    }
}
