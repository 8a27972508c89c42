namespace Quillfrost.Core;

/// <summary>
/// Formats an integer into a fixed-capacity text that is rewritten in place, for display without creating new
/// strings: <see cref="Value"/> is the same string object every time, and <see cref="Set"/> changes its characters.
/// Never hash, intern or keep that string as a key, since it changes under the holder. Main thread (one owner).
/// </summary>
public sealed class StaticString
{
    private readonly string buffer;

    /// <summary>Creates the text of <paramref name="size"/> characters, all blanks; the capacity never grows.</summary>
    public StaticString(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);

        // A fresh string of our own: never the interned empty string or a literal, so writing into it is safe.
        buffer = size == 0 ? string.Empty : new string(' ', size);
    }

    /// <summary>Which side the digits stand on.</summary>
    public enum CharAlignment
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>Which side the digits stand on; <see cref="CharAlignment.Left"/> by default.</summary>
    public CharAlignment Alignment { get; set; }

    /// <summary>The capacity in characters.</summary>
    public int Capacity => buffer.Length;

    /// <summary>The text itself, the same object every time.</summary>
    public string Value => buffer;

    /// <summary>
    /// Writes the value: "-" for a negative value, then its digits, padded with blanks to the capacity on the
    /// right (left alignment) or on the left (right alignment). When the sign and digits exceed the capacity the
    /// least significant digits are left out, so the text always fills the capacity exactly. Every int has a
    /// text, the smallest included. Allocates nothing.
    /// </summary>
    public unsafe void Set(int value)
    {
        var capacity = buffer.Length;
        if (capacity == 0)
        {
            return;
        }

        var negative = value < 0;
        var magnitude = negative ? (uint)-(long)value : (uint)value;
        Span<char> text = stackalloc char[11];
        var length = 0;
        if (negative)
        {
            text[length++] = '-';
        }

        var digits = Quillfrost.Core.Utls.CountDigits(magnitude);
        for (var i = length + digits - 1; i >= length; i--)
        {
            text[i] = (char)('0' + (magnitude % 10));
            magnitude /= 10;
        }

        length += digits;

        // Cutting from the end leaves out the least significant digits.
        var written = Math.Min(length, capacity);
        var blanks = capacity - written;
        fixed (char* chars = buffer)
        {
            var target = new Span<char>(chars, capacity);
            if (Alignment == CharAlignment.Right)
            {
                target[..blanks].Fill(' ');
                text[..written].CopyTo(target[blanks..]);
            }
            else
            {
                text[..written].CopyTo(target);
                target[written..].Fill(' ');
            }
        }
    }

    public override string ToString() => buffer;
}
