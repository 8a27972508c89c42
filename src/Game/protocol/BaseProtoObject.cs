using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quillfrost.Protocol;

/// <summary>
/// The protocol's static primitive codec: for each wire type a list form (a new byte list), a buffer form (write at an
/// offset, growing the buffer, return the byte count) and a decoder (read at a position and advance it). Numbers are
/// little-endian and fixed width; strings are an i32 UTF-8 byte count and the bytes. Decoders throw
/// <see cref="ProtoDecodeException"/> on a read past the end; <see cref="ProtoReader"/> is the non-throwing form.
/// Main thread only, like every encode and decode.
/// </summary>
public static partial class BaseProtoObject
{
    /// <summary>The scale of the compact rotation code's three sent components.</summary>
    public const float FLOAT_PRECISION_MULT = 10000f;

    /// <summary>List form of I8 (signed 8-bit; the low 8 bits are written, decoding sign-extends).</summary>
    public static List<byte> encodeI8(sbyte value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteI8(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of I8: writes at the offset and returns the byte count.</summary>
    public static int encodeI8([NotNull] ref byte[]? buffer, int offset, sbyte value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteI8(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one I8 at the position, bounded by the array's end, and advances the position.</summary>
    public static sbyte decodeI8(byte[] data, ref int pos) => decodeI8(data, ref pos, data.Length);

    /// <summary>Reads one I8 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static sbyte decodeI8(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadI8(out sbyte value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of UI8 (unsigned 8-bit).</summary>
    public static List<byte> encodeUI8(byte value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteUI8(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of UI8: writes at the offset and returns the byte count.</summary>
    public static int encodeUI8([NotNull] ref byte[]? buffer, int offset, byte value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteUI8(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one UI8 at the position, bounded by the array's end, and advances the position.</summary>
    public static byte decodeUI8(byte[] data, ref int pos) => decodeUI8(data, ref pos, data.Length);

    /// <summary>Reads one UI8 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static byte decodeUI8(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadUI8(out byte value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of I16 (signed 16-bit).</summary>
    public static List<byte> encodeI16(short value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteI16(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of I16: writes at the offset and returns the byte count.</summary>
    public static int encodeI16([NotNull] ref byte[]? buffer, int offset, short value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteI16(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one I16 at the position, bounded by the array's end, and advances the position.</summary>
    public static short decodeI16(byte[] data, ref int pos) => decodeI16(data, ref pos, data.Length);

    /// <summary>Reads one I16 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static short decodeI16(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadI16(out short value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of UI16 (unsigned 16-bit).</summary>
    public static List<byte> encodeUI16(ushort value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteUI16(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of UI16: writes at the offset and returns the byte count.</summary>
    public static int encodeUI16([NotNull] ref byte[]? buffer, int offset, ushort value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteUI16(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one UI16 at the position, bounded by the array's end, and advances the position.</summary>
    public static ushort decodeUI16(byte[] data, ref int pos) => decodeUI16(data, ref pos, data.Length);

    /// <summary>Reads one UI16 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static ushort decodeUI16(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadUI16(out ushort value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of I32 (signed 32-bit).</summary>
    public static List<byte> encodeI32(int value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteI32(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of I32: writes at the offset and returns the byte count.</summary>
    public static int encodeI32([NotNull] ref byte[]? buffer, int offset, int value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteI32(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one I32 at the position, bounded by the array's end, and advances the position.</summary>
    public static int decodeI32(byte[] data, ref int pos) => decodeI32(data, ref pos, data.Length);

    /// <summary>Reads one I32 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static int decodeI32(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadI32(out int value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of UI32 (unsigned 32-bit).</summary>
    public static List<byte> encodeUI32(uint value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteUI32(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of UI32: writes at the offset and returns the byte count.</summary>
    public static int encodeUI32([NotNull] ref byte[]? buffer, int offset, uint value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteUI32(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one UI32 at the position, bounded by the array's end, and advances the position.</summary>
    public static uint decodeUI32(byte[] data, ref int pos) => decodeUI32(data, ref pos, data.Length);

    /// <summary>Reads one UI32 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static uint decodeUI32(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadUI32(out uint value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of I64 (signed 64-bit).</summary>
    public static List<byte> encodeI64(long value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteI64(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of I64: writes at the offset and returns the byte count.</summary>
    public static int encodeI64([NotNull] ref byte[]? buffer, int offset, long value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteI64(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one I64 at the position, bounded by the array's end, and advances the position.</summary>
    public static long decodeI64(byte[] data, ref int pos) => decodeI64(data, ref pos, data.Length);

    /// <summary>Reads one I64 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static long decodeI64(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadI64(out long value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of UI64 (unsigned 64-bit).</summary>
    public static List<byte> encodeUI64(ulong value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteUI64(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of UI64: writes at the offset and returns the byte count.</summary>
    public static int encodeUI64([NotNull] ref byte[]? buffer, int offset, ulong value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteUI64(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one UI64 at the position, bounded by the array's end, and advances the position.</summary>
    public static ulong decodeUI64(byte[] data, ref int pos) => decodeUI64(data, ref pos, data.Length);

    /// <summary>Reads one UI64 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static ulong decodeUI64(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadUI64(out ulong value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of Single (IEEE 754 single precision).</summary>
    public static List<byte> encodeSingle(float value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteSingle(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of Single: writes at the offset and returns the byte count.</summary>
    public static int encodeSingle([NotNull] ref byte[]? buffer, int offset, float value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteSingle(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one Single at the position, bounded by the array's end, and advances the position.</summary>
    public static float decodeSingle(byte[] data, ref int pos) => decodeSingle(data, ref pos, data.Length);

    /// <summary>Reads one Single at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static float decodeSingle(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadSingle(out float value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of Double (IEEE 754 double precision).</summary>
    public static List<byte> encodeDouble(double value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteDouble(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of Double: writes at the offset and returns the byte count.</summary>
    public static int encodeDouble([NotNull] ref byte[]? buffer, int offset, double value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteDouble(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one Double at the position, bounded by the array's end, and advances the position.</summary>
    public static double decodeDouble(byte[] data, ref int pos) => decodeDouble(data, ref pos, data.Length);

    /// <summary>Reads one Double at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static double decodeDouble(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadDouble(out double value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>List form of String (an i32 count of UTF-8 bytes, then the bytes).</summary>
    public static List<byte> encodeString(string value)
    {
        var w = new ProtoWriter(null, 0);
        w.WriteString(value);
        return ToList(ref w);
    }

    /// <summary>Buffer form of String: writes at the offset and returns the byte count.</summary>
    public static int encodeString([NotNull] ref byte[]? buffer, int offset, string value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteString(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads one String at the position, bounded by the array's end, and advances the position.</summary>
    public static string decodeString(byte[] data, ref int pos) => decodeString(data, ref pos, data.Length);

    /// <summary>Reads one String at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static string decodeString(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadString(out string value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>Buffer form of a vector: three f32, x, y, z (12 bytes), the layout command payloads use.</summary>
    public static int encodeVector3([NotNull] ref byte[]? buffer, int offset, Vector3 value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteVector3(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads a vector of three f32 at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static Vector3 decodeVector3(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadVector3(out Vector3 value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    private static List<byte> ToList(ref ProtoWriter w)
    {
        var list = new List<byte>(w.Position);
        list.AddRange(w.Buffer.AsSpan(0, w.Position));
        return list;
    }
}
