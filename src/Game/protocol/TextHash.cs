namespace Quillfrost.Protocol;

/// <summary>
/// The 32-bit text hash every client computes alike: it names limbs in limb hits, filters match searches and stamps
/// the client's version. Two accumulators start at 5381; code units at even positions fold into the first, at odd
/// positions into the second, each as (sum × 33) XOR unit, stopping at the end or at a unit 0; the hash is
/// first + second × 1566083941, all wrapping at 32 bits. Case matters.
/// </summary>
public static class TextHash
{
    public static int Compute(ReadOnlySpan<char> text)
    {
        uint h1 = 5381;
        uint h2 = 5381;
        for (int i = 0; i < text.Length; i++)
        {
            char unit = text[i];
            if (unit == '\0')
            {
                break;
            }

            if ((i & 1) == 0)
            {
                h1 = unchecked((h1 * 33) ^ unit);
            }
            else
            {
                h2 = unchecked((h2 * 33) ^ unit);
            }
        }

        return unchecked((int)(h1 + h2 * 1566083941u));
    }
}
