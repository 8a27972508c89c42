namespace TestSupport;

/// <summary>Mono 16-bit PCM WAV files made in memory, for the tests that load sounds.</summary>
internal static class TestWav
{
    /// <summary>A file of <paramref name="seconds"/> at <paramref name="rate"/>, each sample from <paramref name="sample"/> (silence without one).</summary>
    public static byte[] Mono16(int rate, double seconds, Func<int, short>? sample = null)
    {
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            writer.Write(sample?.Invoke(i) ?? (short)0);
        }

        writer.Flush();
        return stream.ToArray();
    }
}
