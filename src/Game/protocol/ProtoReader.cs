using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillfrost.Protocol;

/// <summary>
/// Reads wire values one after another from a received body, never at or past its end. A read that does not fit
/// answers false, leaves the position at the start of the failed value and keeps the reason in <see cref="Error"/>;
/// failing allocates nothing. Component code uses it to read command payloads from a blob
/// (<see cref="ArrayBuffer.CreateReader"/>).
/// </summary>
public ref struct ProtoReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;
    private ProtoDecodeError error;

    /// <summary>A reader of <paramref name="data"/> from <paramref name="pos"/> up to, not including, <paramref name="end"/>.</summary>
    public ProtoReader(byte[] data, int pos, int end)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(pos);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, data.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pos, end);
        this.data = data.AsSpan(0, end);
        this.pos = pos;
        error = default;
    }

    /// <summary>The offset of the next byte to read.</summary>
    public readonly int Position => pos;

    /// <summary>The offset the reader never reaches.</summary>
    public readonly int End => data.Length;

    public readonly int Remaining => data.Length - pos;

    /// <summary>
    /// The next byte, for a run of fixed-size fields read without a check each (<see cref="WireRun"/>): only after
    /// <see cref="Remaining"/> has been found to hold the run's largest form; then <see cref="Advance"/> by what it read.
    /// </summary>
    internal readonly ref byte Head
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Unsafe.Add(ref MemoryMarshal.GetReference(data), pos);
    }

    /// <summary>Moves on by the bytes a run read, never more than <see cref="Remaining"/> held when it started.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(int read) => pos += read;

    /// <summary>Why the last failed read failed; <see cref="ProtoDecodeError.IsError"/> is false while none has.</summary>
    public readonly ProtoDecodeError Error => error;

    public bool TryReadI8(out sbyte value)
    {
        if (pos >= data.Length)
        {
            value = 0;
            return Fail(DecodeFailure.Truncated, pos);
        }

        value = unchecked((sbyte)data[pos++]);
        return true;
    }

    public bool TryReadUI8(out byte value)
    {
        if (pos >= data.Length)
        {
            value = 0;
            return Fail(DecodeFailure.Truncated, pos);
        }

        value = data[pos++];
        return true;
    }

    public bool TryReadI16(out short value)
    {
        bool ok = Fits(2);
        value = ok ? WireRun.Le(Get<short>()) : (short)0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadUI16(out ushort value)
    {
        bool ok = Fits(2);
        value = ok ? WireRun.Le(Get<ushort>()) : (ushort)0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadI32(out int value)
    {
        bool ok = Fits(4);
        value = ok ? WireRun.Le(Get<int>()) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadUI32(out uint value)
    {
        bool ok = Fits(4);
        value = ok ? WireRun.Le(Get<uint>()) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadI64(out long value)
    {
        bool ok = Fits(8);
        value = ok ? WireRun.Le(Get<long>()) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadUI64(out ulong value)
    {
        bool ok = Fits(8);
        value = ok ? WireRun.Le(Get<ulong>()) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadSingle(out float value)
    {
        bool ok = Fits(4);
        value = ok ? BitConverter.Int32BitsToSingle(WireRun.Le(Get<int>())) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    public bool TryReadDouble(out double value)
    {
        bool ok = Fits(8);
        value = ok ? BitConverter.Int64BitsToDouble(WireRun.Le(Get<long>())) : 0;
        return ok || Fail(DecodeFailure.Truncated, pos);
    }

    /// <summary>
    /// An i32 count of UTF-8 bytes, then the bytes; a negative count (the absent string's -1 included) or one that
    /// runs past the end fails. Malformed UTF-8 becomes U+FFFD. Short texts seen before come back as the same string.
    /// </summary>
    public bool TryReadString(out string value)
    {
        int at = pos;
        if (!TryReadI32(out int n))
        {
            value = "";
            return false;
        }

        if (n < 0 || n > Remaining)
        {
            pos = at;
            value = "";
            return Fail(n < 0 ? DecodeFailure.NegativeStringLength : DecodeFailure.StringBeyondFrame, at);
        }

        value = n == 0 ? "" : ProtoTextCache.Get(data.Slice(pos, n));
        pos += n;
        return true;
    }

    /// <summary>
    /// As <see cref="TryReadString(out string)"/>, for a field of at most <paramref name="maxBytes"/> UTF-8 bytes: a
    /// larger count fails (<see cref="DecodeFailure.StringBeyondLimit"/>) before any byte of the text is read, so
    /// nothing is allocated for it.
    /// </summary>
    public bool TryReadString(int maxBytes, out string value)
    {
        int at = pos;
        if (Fits(4) && WireRun.Le(Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref MemoryMarshal.GetReference(data), pos))) > maxBytes)
        {
            value = "";
            return Fail(DecodeFailure.StringBeyondLimit, at);
        }

        return TryReadString(out value);
    }

    /// <summary>A rotation field in the compact code of 1 or 7 bytes.</summary>
    public bool TryReadQuaternion(out EQuaternion value)
    {
        int at = pos;
        if (!TryReadUI8(out byte k))
        {
            value = default;
            return false;
        }

        if (k is >= 4 and <= 7)
        {
            value = BaseProtoObject.UnitAxis(k - 4);
            return true;
        }

        if (!Fits(6))
        {
            pos = at;
            value = default;
            return Fail(DecodeFailure.Truncated, at);
        }

        ReadOnlySpan<byte> three = Take(6);
        value = BaseProtoObject.SmallestThree(
            k,
            BinaryPrimitives.ReadInt16LittleEndian(three),
            BinaryPrimitives.ReadInt16LittleEndian(three[2..]),
            BinaryPrimitives.ReadInt16LittleEndian(three[4..]));
        return true;
    }

    /// <summary>A vector as three f32, x, y, z.</summary>
    public bool TryReadVector3(out Vector3 value)
    {
        if (!Fits(12))
        {
            value = default;
            return Fail(DecodeFailure.Truncated, pos);
        }

        ReadOnlySpan<byte> span = Take(12);
        value = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
        return true;
    }

    public bool TryReadBytes(int count, out ReadOnlySpan<byte> bytes)
    {
        if ((uint)count > (uint)Remaining)
        {
            bytes = default;
            return Fail(DecodeFailure.Truncated, pos);
        }

        bytes = Take(count);
        return true;
    }

    /// <summary>
    /// An array or map count. A count of 0 or less reads as an empty list; one that claims more elements than the
    /// bytes left could hold, at <paramref name="minElementSize"/> bytes each, fails before anything is allocated.
    /// </summary>
    public bool TryReadCount(int minElementSize, out int count)
    {
        int at = pos;
        if (!TryReadI32(out count))
        {
            return false;
        }

        if (count <= 0)
        {
            count = 0;
            return true;
        }

        if (count > Remaining / Math.Max(1, minElementSize))
        {
            pos = at;
            count = 0;
            return Fail(DecodeFailure.CountBeyondFrame, at);
        }

        return true;
    }

    /// <summary>Fixed-width little-endian numbers into <paramref name="target"/>, as number arrays travel.</summary>
    public bool TryReadNumbers<T>(Span<T> target)
        where T : unmanaged
    {
        Span<byte> bytes = MemoryMarshal.AsBytes(target);
        if (!TryReadBytes(bytes.Length, out ReadOnlySpan<byte> source))
        {
            return false;
        }

        source.CopyTo(bytes);
        if (!BitConverter.IsLittleEndian)
        {
            ProtoEndian.ReverseEach(bytes, Unsafe.SizeOf<T>());
        }

        return true;
    }

    /// <summary>Records a failure that a read did not detect itself (a repeated map key); always false.</summary>
    public bool Fail(DecodeFailure reason, int offset)
    {
        if (!error.IsError)
        {
            error = new ProtoDecodeError(reason, offset);
        }

        return false;
    }

    /// <summary>Names the record and field whose read failed, unless an inner one is named already; always false.</summary>
    public bool FailAt(string record, string field)
    {
        error = error.IsError ? error.At(record, field) : new ProtoDecodeError(DecodeFailure.Truncated, pos, record, field);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool Fits(int n) => data.Length - pos >= n;

    /// <summary>One fixed-width value at the position; the caller has checked that it fits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Get<T>()
        where T : unmanaged
    {
        T value = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetReference(data), pos));
        pos += Unsafe.SizeOf<T>();
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int n)
    {
        ReadOnlySpan<byte> span = data.Slice(pos, n);
        pos += n;
        return span;
    }
}
