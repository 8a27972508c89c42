using System.Buffers.Binary;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// Makes damaged frames for fault tests: valid frames of many message types with their bodies mutated (bytes
/// flipped, counts and string lengths blown up, bodies cut short or padded with noise, numbers changed), the header
/// kept consistent with the body so that the stream stays cuttable. Reproducible from its seed.
/// </summary>
public sealed class FrameMutator
{
    private readonly Random random;
    private readonly byte[][] seeds;
    private readonly ushort[] numbers;
    private readonly HashSet<ushort> excluded;

    /// <param name="seed">The random seed.</param>
    /// <param name="excludedNumbers">Numbers never produced (for instance those whose handlers end the session by design).</param>
    public FrameMutator(int seed, IEnumerable<ushort>? excludedNumbers = null)
    {
        random = new Random(seed);
        excluded = [.. excludedNumbers ?? []];
        var frames = new List<byte[]>();
        foreach (ushort number in Reflection.Numbers)
        {
            if (excluded.Contains(number) || Reflection.Create(number) is not { } message)
            {
                continue;
            }

            try
            {
                frames.Add(Frames.Encode(message));
            }
            catch (NotSupportedException)
            {
                // A record the buffer form cannot write is no seed.
            }
        }

        seeds = [.. frames];
        numbers = Reflection.Numbers.ToArray().Where(n => !excluded.Contains(n)).ToArray();
    }

    /// <summary>The next damaged frame.</summary>
    public byte[] Next()
    {
        var seed = seeds[random.Next(seeds.Length)];
        var body = seed.AsSpan(Frames.HeaderLength).ToArray().ToList();

        // Bodies of empty records still get noise, so every kind of message meets junk.
        switch (random.Next(6))
        {
            case 0:
                for (int i = 0; i < 1 + random.Next(4) && body.Count > 0; i++)
                {
                    body[random.Next(body.Count)] ^= (byte)(1 << random.Next(8));
                }

                break;
            case 1:
                if (body.Count >= 4)
                {
                    int at = random.Next(body.Count - 3);
                    int huge = random.Next(4) switch { 0 => int.MaxValue, 1 => -1, 2 => int.MinValue, _ => random.Next() };
                    var bytes = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(bytes, huge);
                    for (int i = 0; i < 4; i++)
                    {
                        body[at + i] = bytes[i];
                    }
                }

                break;
            case 2:
                if (body.Count > 0)
                {
                    int cut = random.Next(body.Count);
                    body.RemoveRange(cut, body.Count - cut);
                }

                break;
            case 3:
                for (int i = random.Next(64); i > 0; i--)
                {
                    body.Add((byte)random.Next(256));
                }

                break;
            case 4:
                for (int i = 0; i < body.Count; i++)
                {
                    if (random.Next(8) == 0)
                    {
                        body[i] = (byte)random.Next(256);
                    }
                }

                break;
            default:
                break;
        }

        ushort number = random.Next(5) == 0 ? NextNumber() : Frames.ReadNumber(seed);
        return Frames.Raw(number, body.ToArray());
    }

    private ushort NextNumber()
    {
        // Half registered numbers of another class, half numbers nobody registered.
        if (random.Next(2) == 0)
        {
            return numbers[random.Next(numbers.Length)];
        }

        ushort candidate;
        do
        {
            candidate = (ushort)random.Next(65536);
        }
        while (excluded.Contains(candidate) || Reflection.getProtoType(candidate) is not null);

        return candidate;
    }
}
