namespace Engine.Audio;

/// <summary>
/// Reads how long a PCM WAV file plays from its header (the byte rate of its "fmt " chunk and the size of its
/// "data" chunk), without reading the samples. Anything that is not such a file gives none. Any thread.
/// </summary>
internal static class WavLength
{
    // Chunks are walked at most this far into the file; the header lies at its start.
    private const int MaxChunks = 64;

    public static float? Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 12 || reader.ReadUInt32() != 0x46464952u)
            {
                return null;
            }

            reader.ReadUInt32();
            if (reader.ReadUInt32() != 0x45564157u)
            {
                return null;
            }

            uint byteRate = 0;
            for (var i = 0; i < MaxChunks && stream.Length - stream.Position >= 8; i++)
            {
                var id = reader.ReadUInt32();
                var size = reader.ReadUInt32();
                if (id == 0x20746D66u && size >= 16)
                {
                    // Format and channels (2 bytes each), the sample rate, then the byte rate.
                    reader.ReadUInt32();
                    reader.ReadUInt32();
                    byteRate = reader.ReadUInt32();
                    stream.Seek(size - 12 + (size & 1), SeekOrigin.Current);
                }
                else if (id == 0x61746164u)
                {
                    var available = Math.Min(size, stream.Length - stream.Position);
                    return byteRate > 0 ? (float)(available / (double)byteRate) : null;
                }
                else
                {
                    stream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }
}
