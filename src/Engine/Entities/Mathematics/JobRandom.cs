namespace Engine.Entities.Mathematics;

/// <summary>
/// A small random generator owned by one job invocation. Parallel jobs never share a generator: each entity (or
/// batch) makes its own with <see cref="Create"/> from a seed the system picks on the main thread (for example from
/// the game's generator) and the entity's index, so draws are reproducible and independent of thread timing. A
/// value type: copies continue independently.
/// </summary>
public struct JobRandom
{
    private ulong state;

    private JobRandom(ulong state)
    {
        this.state = state;
    }

    /// <summary>The generator for stream <paramref name="index"/> (an entity's index in the query) of <paramref name="seed"/>.</summary>
    public static JobRandom Create(uint seed, int index)
    {
        ulong mixed = ((ulong)seed << 32) ^ (uint)index;
        var random = new JobRandom(mixed * 0x9E3779B97F4A7C15UL);

        // One draw spreads nearby seeds and indices apart before the first value is used.
        random.NextUInt();
        return random;
    }

    /// <summary>A uniform 32-bit value.</summary>
    public uint NextUInt()
    {
        // SplitMix64: a full-period 64-bit state with a strong output mix.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>): min + (max − min)·u.</summary>
    public float NextFloat(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>); min when the range is empty.</summary>
    public int NextInt(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return min + (int)(((ulong)(uint)(max - min) * NextUInt()) >> 32);
    }
}
