using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Protocol;

/// <summary>
/// Every wire record, array and map. Encoding and decoding run on the main thread only; no instance is safe to use
/// from two threads at once.
/// </summary>
public interface IProtoObject
{
    /// <summary>The list form: a new byte list holding the object's bytes. Refuses a rotation ("not suppose to use this").</summary>
    List<byte> __encode();

    /// <summary>
    /// The buffer form, the send path: writes the object's bytes at <paramref name="offset"/> and returns how many
    /// it wrote. A buffer that is absent or too short is replaced by a larger one holding the bytes so far; the caller
    /// goes on with the buffer it gets back.
    /// </summary>
    int __encode([NotNull] ref byte[]? buffer, int offset);

    /// <summary>Decodes from <paramref name="pos"/>, bounded by the array's end; see <see cref="__decode(byte[], ref int, int)"/>.</summary>
    int __decode(byte[] data, ref int pos);

    /// <summary>The message number: the record's own, 0 for arrays and maps.</summary>
    ushort ProtoID { get; }

    /// <summary>The message number as decimal text ("0" for arrays and maps).</summary>
    string ProtoIDString { get; }

    /// <summary>Numbers 0, texts empty, nested records, arrays and maps cleared in place (arrays keep spare elements).</summary>
    void Clear();

    /// <summary>The blob form: appends the object's bytes to the blob and returns how many. Refuses a rotation.</summary>
    int __encode(ArrayBuffer blob);

    /// <summary>
    /// Decodes from <paramref name="pos"/>, reading no byte at or past <paramref name="end"/> (the end of the frame
    /// or blob), overwriting the object's fields; advances <paramref name="pos"/> past what it read and returns it.
    /// A malformed body throws <see cref="ProtoDecodeException"/> and leaves <paramref name="pos"/> unchanged; the
    /// fields read until then stay overwritten.
    /// </summary>
    int __decode(byte[] data, ref int pos, int end);

    /// <summary>
    /// As <see cref="__decode(byte[], ref int, int)"/>, but a malformed body answers false with the reason instead of
    /// throwing, and allocates nothing for it. This is the receive path's form.
    /// </summary>
    bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error);
}
