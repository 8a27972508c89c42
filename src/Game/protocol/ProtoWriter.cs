using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillfrost.Protocol;

/// <summary>
/// Writes wire values one after another into a byte buffer, growing it as the protocol's buffer form says: an
/// absent buffer is made exactly as large as needed, a short one is replaced by one of 256 bytes (when less is
/// needed) or of the larger of twice its size and the size needed, holding the bytes so far.
/// </summary>
public ref struct ProtoWriter
{
    private byte[]? buffer;
    private int pos;
    private readonly bool refuseRotations;

    /// <param name="buffer">The buffer to write into; null makes one.</param>
    /// <param name="offset">Where the first byte goes.</param>
    /// <param name="refuseRotations">Set for the list and blob forms, which have no form for the compact rotation code.</param>
    public ProtoWriter(byte[]? buffer, int offset, bool refuseRotations = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        this.buffer = buffer;
        pos = offset;
        this.refuseRotations = refuseRotations;
    }

    /// <summary>The buffer written into: the one given, or its larger replacement.</summary>
    public byte[] Buffer => buffer ??= new byte[pos];

    /// <summary>The offset behind the last byte written.</summary>
    public readonly int Position => pos;

    public void WriteI8(sbyte value) => Reserve(1)[0] = unchecked((byte)value);

    public void WriteUI8(byte value) => Reserve(1)[0] = value;

    public void WriteI16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteUI16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteI32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUI32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteI64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteUI64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>An i32 count of UTF-8 bytes, then the bytes; null is written as the empty text.</summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteI32(0);
            return;
        }

        // Room for the largest UTF-8 form first, then the count goes into the 4-byte slot in front of the bytes.
        Ensure(4 + Encoding.UTF8.GetMaxByteCount(value.Length));
        int n = Encoding.UTF8.GetBytes(value, buffer.AsSpan(pos + 4));
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(pos), n);
        pos += 4 + n;
    }

    /// <summary>A rotation field in the compact code of 1 or 7 bytes.</summary>
    public void WriteQuaternion(EQuaternion value)
    {
        if (refuseRotations)
        {
            throw BaseProtoObject.RotationRefused();
        }

        pos += WireRun.Rotation(ref Room(BaseProtoObject.MaxRotationBytes), 0, value);
    }

    /// <summary>A vector as three f32, x, y, z: the layout command payloads use for engine vectors.</summary>
    public void WriteVector3(Vector3 value)
    {
        Span<byte> span = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Fixed-width numbers back to back, little-endian, as number arrays travel.</summary>
    public void WriteNumbers<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values);
        Span<byte> target = Reserve(bytes.Length);
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            ProtoEndian.ReverseEach(target, Unsafe.SizeOf<T>());
        }
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more bytes at once and answers a reference to the first of them: a record
    /// whose largest form is known writes a run of fields into it without a check per field (<see cref="WireRun"/>),
    /// then moves on by what it wrote with <see cref="Advance"/>. Nothing else may write in between.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref byte Room(int n)
    {
        Ensure(n);
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer!), pos);
    }

    /// <summary>Moves on by the bytes a run wrote into its <see cref="Room"/>, which is never more than it asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(int written) => pos += written;

    /// <summary>Refuses, before a run writes anything, the rotation fields that the list and blob forms cannot carry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void CheckRotations()
    {
        if (refuseRotations)
        {
            throw BaseProtoObject.RotationRefused();
        }
    }

    /// <summary>An i32 count and the fixed-width numbers behind it, in room made once: how number arrays travel.</summary>
    public void WriteCountAndNumbers<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values);
        Span<byte> target = Reserve(4 + bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(target, values.Length);
        bytes.CopyTo(target[4..]);
        if (!BitConverter.IsLittleEndian)
        {
            ProtoEndian.ReverseEach(target[4..], Unsafe.SizeOf<T>());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int n)
    {
        Ensure(n);
        Span<byte> span = buffer.AsSpan(pos, n);
        pos += n;
        return span;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (buffer is null || buffer.Length - pos < n)
        {
            Grow(n);
        }
    }

    private void Grow(int n)
    {
        int needed = checked(pos + n);
        if (buffer is null)
        {
            buffer = new byte[needed];
            return;
        }

        int size = needed < 256 ? 256 : Math.Max(buffer.Length * 2, needed);
        var larger = new byte[size];
        buffer.AsSpan().CopyTo(larger);
        buffer = larger;
    }
}
