using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// Builds a blob asset: construct the root struct, allocate the arrays its <see cref="BlobArray{T}"/> fields point
/// to (arrays may themselves hold structs with further arrays), fill them, then make the blob, which copies
/// everything into one block and fixes up the array pointers. The builder's own memory is released by
/// <see cref="Dispose"/>, also when building fails. Main thread.
/// </summary>
public sealed unsafe class BlobBuilder : IDisposable
{
    private readonly List<Block> blocks = [];
    private readonly List<Patch> patches = [];

    /// <summary>The root struct of the blob, zeroed, to fill in place; call once, first.</summary>
    public ref T ConstructRoot<T>()
        where T : unmanaged
    {
        if (blocks.Count > 0)
        {
            throw new InvalidOperationException("The root was already constructed.");
        }

        var block = NewBlock(sizeof(T));
        return ref *(T*)block.Memory;
    }

    /// <summary>
    /// Allocates <paramref name="length"/> zeroed elements for the array field <paramref name="field"/>, which must
    /// live inside the root or inside an array allocated earlier, and returns them to fill.
    /// </summary>
    public Span<T> Allocate<T>(ref BlobArray<T> field, int length)
        where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        byte* address = (byte*)Unsafe.AsPointer(ref field);
        int owner = blocks.FindIndex(b => address >= b.Memory && address + sizeof(BlobArray<T>) <= b.Memory + b.Size);
        if (owner < 0)
        {
            throw new ArgumentException("The array field is not inside this builder's root or arrays.", nameof(field));
        }

        var block = NewBlock(length * sizeof(T));
        patches.Add(new Patch(owner, (int)(address - blocks[owner].Memory), blocks.Count - 1, length));
        return new Span<T>(block.Memory, length);
    }

    /// <summary>Makes the blob; the builder can be disposed afterwards (the blob does not use its memory).</summary>
    public BlobAssetReference<T> CreateBlobAssetReference<T>(Allocator allocator)
        where T : unmanaged
    {
        if (blocks.Count == 0)
        {
            throw new InvalidOperationException("Construct the root before creating the blob.");
        }

        if (allocator == Allocator.None)
        {
            throw new ArgumentException("A blob needs an allocator.", nameof(allocator));
        }

        var offsets = new int[blocks.Count];
        int total = 0;
        for (int i = 0; i < blocks.Count; i++)
        {
            offsets[i] = total;
            total += (blocks[i].Size + 15) & ~15;
        }

        var memory = (byte*)NativeMemoryUtil.Alloc((nuint)total, true);
        for (int i = 0; i < blocks.Count; i++)
        {
            Buffer.MemoryCopy(blocks[i].Memory, memory + offsets[i], blocks[i].Size, blocks[i].Size);
        }

        foreach (var patch in patches)
        {
            // Every BlobArray is a pointer followed by a length, whatever its element type.
            var target = (BlobArray<byte>*)(memory + offsets[patch.OwnerBlock] + patch.OffsetInOwner);
            *target = default;
            *(byte**)target = memory + offsets[patch.TargetBlock];
            *(int*)((byte*)target + sizeof(void*)) = patch.Length;
        }

        BlobRegistry.Add(memory);
        return new BlobAssetReference<T>(memory);
    }

    /// <summary>Releases the builder's memory.</summary>
    public void Dispose()
    {
        foreach (var block in blocks)
        {
            NativeMemoryUtil.Free(block.Memory);
        }

        blocks.Clear();
        patches.Clear();
    }

    private Block NewBlock(int size)
    {
        var block = new Block((byte*)NativeMemoryUtil.Alloc((nuint)Math.Max(size, 1), true), size);
        blocks.Add(block);
        return block;
    }

    private readonly struct Block(byte* memory, int size)
    {
        public readonly byte* Memory = memory;
        public readonly int Size = size;
    }

    private readonly record struct Patch(int OwnerBlock, int OffsetInOwner, int TargetBlock, int Length);
}
