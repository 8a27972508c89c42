using System.Numerics;

namespace Engine.LevelDesign;

/// <summary>
/// The dungeon's per-build generator, which selection and transform rules draw from: reset to the configuration's
/// seed at the start of every build, so the same seed themes the same way. A 64-bit split-mix sequence; drawing
/// allocates nothing. Main thread (the build's).
/// </summary>
public sealed class DungeonRandom
{
    private ulong state;

    public DungeonRandom(uint seed = 0) => Reset(seed);

    /// <summary>Starts the sequence again from the seed.</summary>
    public void Reset(uint seed) => state = seed;

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A uniform float in [0, 1).</summary>
    public float NextFloat() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>A uniform float in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>A uniform integer in [0, max); 0 when max is 0 or less.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)(((NextBits() >> 32) * (ulong)max) >> 32);

    /// <summary>
    /// A point on the unit sphere from two draws: z uniform in [-1, 1], then an azimuth uniform in [0, 2π); the point
    /// is (r cos azimuth, r sin azimuth, z) with r = √(1 - z²).
    /// </summary>
    public Vector3 OnUnitSphere()
    {
        float z = (float)((NextDouble() * 2.0) - 1.0);
        float azimuth = (float)(NextDouble() * Math.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(azimuth);
        return new Vector3(r * cos, r * sin, z);
    }

    private ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
