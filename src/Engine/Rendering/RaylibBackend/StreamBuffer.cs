using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// A vertex buffer refilled every frame: it grows (to at least twice its size) when a frame needs more and never
/// shrinks, so a steady scene uploads into the same buffer frame after frame. Main thread, with the window's
/// graphics context.
/// </summary>
internal unsafe struct StreamBuffer
{
    public uint Id;
    public int Capacity;

    public static StreamBuffer Create(int bytes) => new() { Id = Rlgl.LoadVertexBuffer(null, bytes, true), Capacity = bytes };

    /// <summary>Replaces the buffer's start with the bytes given, growing it first when they do not fit.</summary>
    public void Upload(void* data, int bytes)
    {
        if (bytes > Capacity)
        {
            Rlgl.UnloadVertexBuffer(Id);
            Capacity = Math.Max(bytes, Capacity * 2);
            Id = Rlgl.LoadVertexBuffer(null, Capacity, true);
        }

        if (bytes > 0)
        {
            Rlgl.UpdateVertexBuffer(Id, data, bytes, 0);
        }
    }

    public readonly void Unload()
    {
        if (Id != 0)
        {
            Rlgl.UnloadVertexBuffer(Id);
        }
    }
}
