namespace Engine.Entities.Core;

/// <summary>
/// One fixed-size block of native memory holding up to <see cref="Archetype.Capacity"/> entities of one archetype:
/// the entity handles first, then one column per component type with storage. Columns are contiguous, so a job
/// walks each component as a packed array.
/// </summary>
internal sealed unsafe class Chunk
{
    public const int SizeInBytes = 16 * 1024;

    public byte* Buffer;
    public int Id;
    public int Count;
    public Archetype Archetype = null!;

    public Entity* Entities => (Entity*)Buffer;

    public byte* Column(int slot) => Buffer + Archetype.Offsets[slot];
}
