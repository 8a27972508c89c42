/*
 * Checks the RC4 cipher and the text hash against fixed values. makeSBox keys the cipher and has
 * to run first; encryption then changes the array in place and moves the keystream on. Enciphering
 * and deciphering are the same call, so the two sides need equal keys and equal positions in the
 * stream.
 */
using System.Text;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

public class CipherAndHashTests
{
    [Fact]
    public void EmptyKeyLeavesTheIdentityBox()
    {
        var rc4 = new RC4Encryption();
        rc4.makeSBox("key");
        rc4.makeSBox("");
        Assert.Equal(Enumerable.Range(0, 256), rc4.Box.ToArray());
        Assert.Equal(0, rc4.X);
        Assert.Equal(0, rc4.Y);
    }

    [Fact]
    public void KeystreamRunsOnAcrossCalls()
    {
        byte[] whole = Encoding.ASCII.GetBytes("frame-01");
        byte[] split = (byte[])whole.Clone();
        var one = new RC4Encryption();
        one.makeSBox("session");
        one.encryption(whole, 0, 8);

        var two = new RC4Encryption();
        two.makeSBox("session");
        two.encryption(split, 0, 3);
        // Carries on with the fourth keystream byte. If a call restarted the stream, the last five
        // bytes would differ from those enciphered in one go.
        two.encryption(split, 3, 5);
        Assert.Equal(whole, split);
    }

    [Fact]
    public void MatchesTheStandardRc4VectorAndDeciphersBack()
    {
        byte[] data = Encoding.ASCII.GetBytes("Plaintext");
        var send = new RC4Encryption();
        send.makeSBox("Key");
        send.encryption(data, 0, data.Length);
        Assert.Equal("BB F3 16 E8 D9 40 AF 0A D3", Wire.ToHex(data));

        // A fresh instance is needed, as the sender's keystream has already moved on by nine
        // bytes.
        var receive = new RC4Encryption();
        receive.makeSBox("Key");
        receive.encryption(data, 0, data.Length);
        Assert.Equal("Plaintext", Encoding.ASCII.GetString(data));
    }

    [Fact]
    public void KeyCharacterAbove255ActsModulo256()
    {
        byte[] a = new byte[16];
        byte[] b = new byte[16];
        var wide = new RC4Encryption();
        // The first character is 0x141, or 321, and 321 - 256 = 65 is the code of 'A', the first
        // letter of the other key.
        wide.makeSBox("\u0141ey");
        wide.encryption(a, 0, 16);
        var narrow = new RC4Encryption();
        narrow.makeSBox("Aey");
        narrow.encryption(b, 0, 16);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("Chest", -696914899)]
    [InlineData("chest", -696947699)]
    [InlineData("1.0.0", -1638863027)]
    [InlineData("ab\0cd", 0)]
    public void TextHashGivesTheSharedValues(string text, int expected)
    {
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            // Hashing ends at a NUL, so the text must give the same value as "ab" alone and "cd"
            // has no effect.
            expected = TextHash.Compute("ab");
        }

        Assert.Equal(expected, TextHash.Compute(text));
    }
}
