using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// Writes texts and numbers (invariant culture) into a character buffer at a position, cutting what does not fit,
/// so figures shown or written every frame or second need no strings. Any thread.
/// </summary>
internal static class SpanText
{
    public static void Append(Span<char> buffer, ref int length, string text)
    {
        var room = buffer[length..];
        var n = Math.Min(text.Length, room.Length);
        text.AsSpan(0, n).CopyTo(room);
        length += n;
    }

    public static void Append<T>(Span<char> buffer, ref int length, T value, string format)
        where T : ISpanFormattable
    {
        if (value.TryFormat(buffer[length..], out var written, format, CultureInfo.InvariantCulture))
        {
            length += written;
        }
    }
}
