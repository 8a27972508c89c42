namespace Engine.Random;

/// <summary>
/// A small seedable generator (xorshift, shifts 13, 17, 5) behind <see cref="EngineRandom"/>; one per loop. A seed of
/// 0 is replaced by 1, since the generator would stay at 0. Main thread of its loop only.
/// </summary>
internal sealed class RandomSource(uint seed)
{
    private uint state = seed == 0 ? 1u : seed;

    /// <summary>The one word of state; a saved word given to <see cref="Reset"/> goes on from where it was.</summary>
    public uint State => state;

    public void Reset(uint seed) => state = seed == 0 ? 1u : seed;

    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A fraction in [0, 1] (both ends included) from the upper 24 bits.</summary>
    public float Value() => (Next() >> 8) / (float)((1 << 24) - 1);
}
