namespace Quillfrost.Protocol;

/// <summary>
/// One RC4 state: the stream cipher a connection applies to its frames when it has a key. A connection keeps one
/// for the bytes it sends and one for those it receives, made afresh at each connect; the keystream runs on across
/// frames, so both ends must cipher the same bytes in the same order. The key is a secret: nothing here writes it
/// anywhere. Main thread only.
/// </summary>
public sealed class RC4Encryption
{
    private readonly int[] box = new int[256];
    private int x;
    private int y;

    public RC4Encryption()
    {
        makeSBox("");
    }

    /// <summary>The permutation, for checks: 0 to 255 in order after an empty key.</summary>
    internal ReadOnlySpan<int> Box => box;

    internal int X => x;

    internal int Y => y;

    /// <summary>
    /// Prepares the state from the key: the identity permutation, then (for a non-empty key) the RC4 key schedule
    /// with each UTF-16 code unit of the key taken modulo 256 as a key byte.
    /// </summary>
    public void makeSBox(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int k = 0; k < 256; k++)
        {
            box[k] = k;
        }

        x = 0;
        y = 0;
        if (key.Length == 0)
        {
            return;
        }

        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + box[i] + (key[i % key.Length] & 0xFF)) & 0xFF;
            (box[i], box[j]) = (box[j], box[i]);
        }
    }

    /// <summary>Enciphers or deciphers the bytes in place and carries the generator on to the next call.</summary>
    public void encryption(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length - offset);
        int i = x;
        int j = y;
        for (int p = offset; p < offset + length; p++)
        {
            i = (i + 1) & 0xFF;
            j = (j + box[i]) & 0xFF;
            (box[i], box[j]) = (box[j], box[i]);
            data[p] ^= (byte)box[(box[i] + box[j]) & 0xFF];
        }

        x = i;
        y = j;
    }
}
