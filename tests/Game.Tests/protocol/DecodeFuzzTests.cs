using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using Quillfrost.Protocol;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Feeds mutated and random bodies for every registered number through the receive path's decode (a pooled message
/// per number, cleared before each decode): no exception escapes, and no decode allocates more than a small
/// multiple of its body, whatever counts the body claims.
/// </summary>
[Collection(TextCacheCollection.Name)]
public class DecodeFuzzTests(ITestOutputHelper output)
{
    private const int BodiesPerNumber = 100_000;

    /// <summary>
    /// What one decode may allocate: new element records and texts cost more heap than the wire bytes they come
    /// from (a 3-byte ShortStatType is a 24-byte object and a slot), but never more than this per body byte.
    /// </summary>
    private const int BytesPerBodyByte = 32;

    private const int AllowanceBytes = 1024;

    [Fact]
    public void MutatedAndRandomBodiesNeverThrowNorAllocateBeyondTheirSize()
    {
        var failures = new ConcurrentQueue<string>();
        var stats = new ConcurrentBag<(long Decoded, double WorstRatio)>();
        ushort[] numbers = Reflection.Numbers.ToArray();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(numbers, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, number =>
        {
            string? failure = Fuzz(number, stats);
            if (failure is not null)
            {
                failures.Enqueue(failure);
            }
        });

        output.WriteLine($"{numbers.Length * (long)BodiesPerNumber} bodies in {clock.Elapsed.TotalSeconds:F1} s; " +
            $"{stats.Sum(s => s.Decoded)} decoded whole; worst {stats.Max(s => s.WorstRatio):F1} bytes allocated per byte of a body of 64 bytes or more");
        Assert.True(failures.IsEmpty, string.Join('\n', failures.Take(10)));
    }

    private static string? Fuzz(ushort number, ConcurrentBag<(long Decoded, double WorstRatio)> stats)
    {
        long decoded = 0;
        double worst = 0;
        var rng = new Random(number);
        var objects = new WireObjects(number);
        Type type = Reflection.getProtoType(number)!;
        var seeds = new List<byte[]> { Wire.Bytes(Reflection.Create(number)!) };
        for (int i = 0; i < 6; i++)
        {
            seeds.Add(Wire.Bytes(objects.Random(type)));
        }

        int longest = seeds.Max(s => s.Length);
        byte[] scratch = new byte[longest * 2 + 128];
        IProtoObject pooled = Reflection.Create(number)!;

        // One-off costs (the text cache's table, first calls) are not the decoder's per-body allocation.
        foreach (byte[] seed in seeds)
        {
            int at = 0;
            pooled.TryDecode(seed, ref at, seed.Length, out _);
        }

        for (int i = 0; i < BodiesPerNumber; i++)
        {
            int length = Mutate(rng, seeds, scratch);
            if (i % 64 == 0)
            {
                pooled = Reflection.Create(number)!;
            }

            // Over the bound, the same body is decoded again into the cleared object: a count that jumped while
            // other threads collected comes alone.
            bool accepted = false;
            long allowed = ((long)BytesPerBodyByte * length) + AllowanceBytes;
            long allocated;
            try
            {
                allocated = ThreadAllocations.Least(
                    () =>
                    {
                        int pos = 0;
                        accepted = pooled.TryDecode(scratch, ref pos, length, out _);
                    },
                    prepare: pooled.Clear,
                    enough: bytes => bytes <= allowed);
            }
            catch (Exception e)
            {
                return $"{number}: {e.GetType().Name} on {Wire.ToHex(scratch.AsSpan(0, length))}";
            }

            decoded += accepted ? 1 : 0;
            if (length >= 64)
            {
                worst = Math.Max(worst, (double)allocated / length);
            }

            if (allocated > allowed)
            {
                return $"{number}: {allocated} bytes for a {length}-byte body {Wire.ToHex(scratch.AsSpan(0, Math.Min(length, 64)))}";
            }
        }

        stats.Add((decoded, worst));
        return null;
    }

    private static int Mutate(Random rng, List<byte[]> seeds, byte[] scratch)
    {
        byte[] seed = seeds[rng.Next(seeds.Count)];
        seed.CopyTo(scratch, 0);
        int length = seed.Length;
        switch (rng.Next(7))
        {
            case 0:
                // Random bytes.
                length = rng.Next(0, Math.Min(scratch.Length, 96));
                rng.NextBytes(scratch.AsSpan(0, length));
                break;
            case 1:
                // Cut short.
                length = rng.Next(0, length + 1);
                break;
            case 2:
                // A few flipped bytes.
                for (int k = rng.Next(1, 5); k > 0 && length > 0; k--)
                {
                    scratch[rng.Next(length)] ^= (byte)rng.Next(1, 256);
                }

                break;
            case 3:
                // A count or length replaced by a hostile value.
                if (length >= 4)
                {
                    int[] hostile = [-1, -5, int.MinValue, int.MaxValue, 0x40000000, length, length + 1, 0xFFFF];
                    BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(rng.Next(length - 3)), hostile[rng.Next(hostile.Length)]);
                }

                break;
            case 4:
                // Trailing bytes past the message.
                int extra = rng.Next(1, 64);
                rng.NextBytes(scratch.AsSpan(length, extra));
                length += extra;
                break;
            case 5:
                // Two seeds spliced together at random points.
                byte[] other = seeds[rng.Next(seeds.Count)];
                int cut = rng.Next(0, length + 1);
                int from = rng.Next(0, other.Length + 1);
                int tail = Math.Min(other.Length - from, scratch.Length - cut);
                other.AsSpan(from, tail).CopyTo(scratch.AsSpan(cut));
                length = cut + tail;
                break;
            default:
                // All ones: every count and length negative.
                length = rng.Next(0, Math.Min(scratch.Length, 64));
                scratch.AsSpan(0, length).Fill(0xFF);
                break;
        }

        return length;
    }
}
