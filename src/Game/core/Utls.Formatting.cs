namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// Writes the decimal text of <paramref name="n"/> into <paramref name="output"/> from <paramref name="start"/>
    /// on (most significant digit first, a leading "-" for a negative number, "0" for zero) without allocating, and
    /// answers the number of characters written: floor(log10 n) + 1 for a positive n. Throws when the text does
    /// not fit behind <paramref name="start"/>.
    /// </summary>
    public static int ToCharsNonAlloc(int n, Span<char> output, int start)
    {
        var negative = n < 0;

        // The magnitude as unsigned, so the smallest int has one too.
        var magnitude = negative ? (uint)-(long)n : (uint)n;
        var digits = CountDigits(magnitude);
        var length = digits + (negative ? 1 : 0);
        if ((uint)start > (uint)output.Length || output.Length - start < length)
        {
            throw new ArgumentOutOfRangeException(nameof(output), $"{length} characters do not fit at {start} in {output.Length}.");
        }

        if (negative)
        {
            output[start] = '-';
        }

        for (var i = start + length - 1; i >= start + (negative ? 1 : 0); i--)
        {
            output[i] = (char)('0' + (magnitude % 10));
            magnitude /= 10;
        }

        return length;
    }

    /// <summary>Decimal digits of a magnitude; 1 for 0.</summary>
    internal static int CountDigits(uint magnitude)
    {
        var digits = 1;
        while (magnitude >= 10)
        {
            magnitude /= 10;
            digits++;
        }

        return digits;
    }
}
