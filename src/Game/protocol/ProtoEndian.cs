namespace Quillfrost.Protocol;

/// <summary>Byte order fix-up for the bulk number copies, needed only on big-endian machines.</summary>
internal static class ProtoEndian
{
    public static void ReverseEach(Span<byte> bytes, int width)
    {
        if (width == 1)
        {
            return;
        }

        for (int i = 0; i + width <= bytes.Length; i += width)
        {
            bytes.Slice(i, width).Reverse();
        }
    }
}
