using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillfrost.Protocol;

/// <summary>
/// Writes and reads of a run of fixed-size fields: each puts or gets one value at an offset from the run's first byte,
/// little-endian, without a bounds check of its own. The generated field codecs are their only callers. A write goes
/// into room made once by <see cref="ProtoWriter.Room"/> for the run's largest form, which the schema fixes; a read
/// happens only once <see cref="ProtoReader.Remaining"/> holds that largest form, and otherwise the codec reads field
/// by field with every check. The tests hold every record's largest form to the size the generator computed.
/// </summary>
internal static class WireRun
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void I8(ref byte run, int at, sbyte value) => Unsafe.Add(ref run, at) = unchecked((byte)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void UI8(ref byte run, int at, byte value) => Unsafe.Add(ref run, at) = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void I16(ref byte run, int at, short value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void UI16(ref byte run, int at, ushort value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void I32(ref byte run, int at, int value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void UI32(ref byte run, int at, uint value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void I64(ref byte run, int at, long value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void UI64(ref byte run, int at, ulong value) => Put(ref run, at, Le(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Single(ref byte run, int at, float value) => Put(ref run, at, Le(BitConverter.SingleToInt32Bits(value)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Double(ref byte run, int at, double value) => Put(ref run, at, Le(BitConverter.DoubleToInt64Bits(value)));

    /// <summary>The most bytes a text takes: its i32 count and at most three UTF-8 bytes a character (as <see cref="ProtoWriter.WriteString"/> reserves).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TextRoom(string? value) => string.IsNullOrEmpty(value) ? 4 : 4 + Encoding.UTF8.GetMaxByteCount(value.Length);

    /// <summary>A text: an i32 count of UTF-8 bytes, then the bytes; null is the empty text. The room holds <see cref="TextRoom"/>.</summary>
    public static int Text(ref byte run, int at, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            I32(ref run, at, 0);
            return 4;
        }

        var target = MemoryMarshal.CreateSpan(ref Unsafe.Add(ref run, at + 4), Encoding.UTF8.GetMaxByteCount(value.Length));
        int n = Encoding.UTF8.GetBytes(value, target);
        I32(ref run, at, n);
        return 4 + n;
    }

    /// <summary>The bytes a number array takes: its i32 count and the numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int NumbersRoom<T>(ReadOnlySpan<T> values)
        where T : unmanaged => 4 + (values.Length * Unsafe.SizeOf<T>());

    /// <summary>A number array: its i32 count, then the numbers back to back, little-endian. The room holds <see cref="NumbersRoom"/>.</summary>
    public static int Numbers<T>(ref byte run, int at, ReadOnlySpan<T> values)
        where T : unmanaged
    {
        I32(ref run, at, values.Length);
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values);
        var target = MemoryMarshal.CreateSpan(ref Unsafe.Add(ref run, at + 4), bytes.Length);
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            ProtoEndian.ReverseEach(target, Unsafe.SizeOf<T>());
        }

        return 4 + bytes.Length;
    }

    /// <summary>
    /// A rotation field in the compact code (see <see cref="BaseProtoObject"/>): 1 byte for a unit-axis rotation,
    /// else 7. Answers how many it wrote; the room holds 7.
    /// </summary>
    public static int Rotation(ref byte run, int at, EQuaternion q)
    {
        float largest = float.MinValue;
        float sign = 1f;
        int index = 0;
        BaseProtoObject.getMaxValue(q.x, 0, ref largest, ref sign, ref index);
        BaseProtoObject.getMaxValue(q.y, 1, ref largest, ref sign, ref index);
        BaseProtoObject.getMaxValue(q.z, 2, ref largest, ref sign, ref index);
        BaseProtoObject.getMaxValue(q.w, 3, ref largest, ref sign, ref index);
        ref byte dest = ref Unsafe.Add(ref run, at);

        // A relative tolerance of a millionth: 1 itself and the 16 floats just below it send one byte.
        double m = largest;
        if (Math.Abs(m - 1.0) < 1e-6 * Math.Max(m, 1.0))
        {
            dest = (byte)(4 + index);
            return 1;
        }

        // The three others in index order, each times the sign and 10000 in single precision, truncated to i16.
        // Multiplying by sign × 10000 at once rounds the same as by the sign and then 10000: the sign is exact.
        dest = (byte)index;
        float scale = sign * BaseProtoObject.FLOAT_PRECISION_MULT;
        float a = index == 0 ? q.y : q.x;
        float b = index <= 1 ? q.z : q.y;
        float c = index <= 2 ? q.w : q.z;
        I16(ref dest, 1, unchecked((short)(int)(a * scale)));
        I16(ref dest, 3, unchecked((short)(int)(b * scale)));
        I16(ref dest, 5, unchecked((short)(int)(c * scale)));
        return BaseProtoObject.MaxRotationBytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte ReadI8(ref byte run, int at) => unchecked((sbyte)Unsafe.Add(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ReadUI8(ref byte run, int at) => Unsafe.Add(ref run, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ReadI16(ref byte run, int at) => Le(Get<short>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort ReadUI16(ref byte run, int at) => Le(Get<ushort>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadI32(ref byte run, int at) => Le(Get<int>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ReadUI32(ref byte run, int at) => Le(Get<uint>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadI64(ref byte run, int at) => Le(Get<long>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ReadUI64(ref byte run, int at) => Le(Get<ulong>(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ReadSingle(ref byte run, int at) => BitConverter.Int32BitsToSingle(Le(Get<int>(ref run, at)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(ref byte run, int at) => BitConverter.Int64BitsToDouble(Le(Get<long>(ref run, at)));

    /// <summary>A rotation field in the compact code, as <see cref="ProtoReader.TryReadQuaternion"/> reads it; answers 1 or 7.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadRotation(ref byte run, int at, out EQuaternion value)
    {
        byte k = Unsafe.Add(ref run, at);
        if (k is >= 4 and <= 7)
        {
            value = BaseProtoObject.UnitAxis(k - 4);
            return 1;
        }

        value = BaseProtoObject.SmallestThree(k, ReadI16(ref run, at + 1), ReadI16(ref run, at + 3), ReadI16(ref run, at + 5));
        return BaseProtoObject.MaxRotationBytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Get<T>(ref byte run, int at)
        where T : unmanaged => Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref run, at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<T>(ref byte run, int at, T value)
        where T : unmanaged => Unsafe.WriteUnaligned(ref Unsafe.Add(ref run, at), value);

    internal static short Le(short v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    internal static ushort Le(ushort v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    internal static int Le(int v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    internal static uint Le(uint v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    internal static long Le(long v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    internal static ulong Le(ulong v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
}
