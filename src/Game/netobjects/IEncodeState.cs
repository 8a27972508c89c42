namespace Quillfrost.NetObjects;

/// <summary>
/// A replicated state block of a prop: a record its component encodes itself. The prop's owner writes the blocks that
/// changed into one state blob at the end of each frame (<see cref="PropShell.FlushStateToNet"/>); every client
/// decodes the blob into the matching blocks (<see cref="PropShell.DecodeState(byte[], int)"/>). The blocks of one
/// prop have distinct <see cref="ProtoID"/>s. Main thread only.
/// </summary>
public interface IEncodeState
{
    /// <summary>
    /// Writes the block's record at the offset with the protocol's buffer writers (which may replace the buffer by a
    /// larger one) and returns the number of bytes written.
    /// </summary>
    int EncodeState(ref byte[] buffer, int offset);

    /// <summary>
    /// Reads the block's record at the position, never at or past <paramref name="end"/>, advances the position past
    /// it and then acts on the new values. A record that does not fit throws
    /// <see cref="Quillfrost.Protocol.ProtoDecodeException"/> with the position unchanged.
    /// </summary>
    void DecodeState(byte[] bytes, ref int position, int end);

    /// <summary>The message number of the block's record; it names the block in a blob.</summary>
    ushort ProtoID { get; }

    /// <summary>The block changed since it was last flushed (and, where the block wants it, this client owns the prop).</summary>
    bool IsDirty { get; }

    /// <summary>The block was written into a blob: clear the dirty mark.</summary>
    void Flushed();
}
