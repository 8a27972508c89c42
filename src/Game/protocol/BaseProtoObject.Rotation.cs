using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Protocol;

/// <summary>
/// The compact rotation code in which every rotation field of a record travels: one byte (4 + the index of the
/// component that is 1) for a unit-axis rotation, else seven: the index of the largest component, dropped, then the
/// other three in index order, each times the sign of the dropped one times 10000, truncated to i16. The receiver
/// rebuilds the dropped component as the root of one minus the squares of the others.
/// </summary>
public static partial class BaseProtoObject
{
    internal const int MaxRotationBytes = 7;

    private const string RotationRefusal = "not suppose to use this";

    /// <summary>The list form has no form for the compact code: it always refuses.</summary>
    [DoesNotReturn]
    public static List<byte> encodeQuaternion(EQuaternion value) => throw RotationRefused();

    /// <summary>Buffer form of a rotation field: writes 1 or 7 bytes at the offset and returns how many.</summary>
    public static int encodeQuaternion([NotNull] ref byte[]? buffer, int offset, EQuaternion value)
    {
        var w = new ProtoWriter(buffer, offset);
        w.WriteQuaternion(value);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    /// <summary>Reads a rotation field at the position (1 or 7 bytes), bounded by the array's end, and advances the position.</summary>
    public static EQuaternion decodeQuaternion(byte[] data, ref int pos) => decodeQuaternion(data, ref pos, data.Length);

    /// <summary>Reads a rotation field at the position, bounded by <paramref name="end"/>, and advances the position.</summary>
    public static EQuaternion decodeQuaternion(byte[] data, ref int pos, int end)
    {
        var r = new ProtoReader(data, pos, end);
        if (!r.TryReadQuaternion(out EQuaternion value))
        {
            throw new ProtoDecodeException(r.Error);
        }

        pos = r.Position;
        return value;
    }

    /// <summary>
    /// One step of the encoder's search for the largest component: a component whose magnitude is strictly greater
    /// than the largest so far takes its place (so ties keep the earlier one and NaN never wins); -0 counts as positive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void getMaxValue(float component, int index, ref float largest, ref float sign, ref int largestIndex)
    {
        float magnitude = MathF.Abs(component);
        if (magnitude > largest)
        {
            largest = magnitude;
            sign = component < 0 ? -1f : 1f;
            largestIndex = index;
        }
    }

    internal static NotSupportedException RotationRefused() => new(RotationRefusal);

    internal static EQuaternion UnitAxis(int index) => index switch
    {
        0 => new EQuaternion(1, 0, 0, 0),
        1 => new EQuaternion(0, 1, 0, 0),
        2 => new EQuaternion(0, 0, 1, 0),
        _ => new EQuaternion(0, 0, 0, 1),
    };

    internal static EQuaternion SmallestThree(byte dropped, short sa, short sb, short sc)
    {
        float a = sa / FLOAT_PRECISION_MULT;
        float b = sb / FLOAT_PRECISION_MULT;
        float c = sc / FLOAT_PRECISION_MULT;
        float s = (a * a + b * b) + c * c;

        // A code whose three values square to more than 1 comes from no unit rotation; clamping keeps NaN off the wire.
        float l = MathF.Sqrt(MathF.Max(0f, 1f - s));
        return dropped switch
        {
            0 => new EQuaternion(l, a, b, c),
            1 => new EQuaternion(a, l, b, c),
            2 => new EQuaternion(a, b, l, c),
            _ => new EQuaternion(a, b, c, l),
        };
    }
}
