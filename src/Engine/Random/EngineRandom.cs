using System.Numerics;
using Engine.Runtime;

namespace Engine.Random;

/// <summary>
/// The engine's random generator of the current loop: uniform float ranges (both ends included), integer ranges (the
/// maximum excluded; equal bounds give that value) and points in the unit circle and the unit sphere. Seedable
/// (<see cref="InitState"/>), and its state can be saved and restored (<see cref="State"/>), or borrowed for a section
/// of draws from a seed that every peer shares (<see cref="Seeded"/>). Main thread only, any lifecycle step.
/// </summary>
public static class EngineRandom
{
    /// <summary>The seed each loop's generator starts from.</summary>
    public const uint DefaultSeed = 0x2545F491;

    private static RandomSource Source => EngineLoop.Current.Random;

    /// <summary>Restarts the generator from the seed.</summary>
    public static void InitState(int seed) => Source.Reset(unchecked((uint)seed));

    /// <summary>
    /// The generator's whole state: read it to save where the sequence stands, set it to go on from there. Setting
    /// the default state starts the generator as the seed 0 does.
    /// </summary>
    public static RandomState State
    {
        get => new(Source.State);
        set => Source.Reset(value.Word);
    }

    /// <summary>
    /// Saves the state, seeds the generator and answers the section, whose disposal restores the saved state:
    /// <c>using (EngineRandom.Seeded(seed)) { … }</c> draws the same numbers on every peer given the same seed, and
    /// the draws after it continue the sequence as if it had not been. Allocates nothing.
    /// </summary>
    public static SeededRandomScope Seeded(int seed)
    {
        var saved = State;
        InitState(seed);
        return new SeededRandomScope(saved);
    }

    /// <summary>A number in [0, 1].</summary>
    public static float Value => Source.Value();

    /// <summary>A number in [min, max]; the bounds may come in either order.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Source.Value());

    /// <summary>An integer in [min, max) for min &lt; max, in (max, min] for min &gt; max, and min when they are equal.</summary>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        long span = (long)max - min;
        long offset = (long)(Source.Next() % (ulong)Math.Abs(span));
        return (int)(span > 0 ? min + offset : min - offset);
    }

    /// <summary>A point drawn uniformly inside the circle of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Source.Value() * MathF.Tau;
            float radius = MathF.Sqrt(Source.Value());
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point drawn uniformly inside the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere => InsideSphere(Source);

    /// <summary>A direction drawn uniformly on the sphere of radius 1 (height uniform in [-1, 1], then the angle).</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            var source = Source;
            float y = (source.Value() * 2f) - 1f;
            float angle = source.Value() * MathF.Tau;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            return new Vector3(MathF.Cos(angle) * ring, y, MathF.Sin(angle) * ring);
        }
    }

    /// <summary>
    /// A point drawn uniformly inside the ball of radius 1 from a generator: a direction uniform on the sphere
    /// (height uniform in [-1, 1], angle uniform) at a radius of the cube root of a uniform fraction.
    /// </summary>
    internal static Vector3 InsideSphere(RandomSource source)
    {
        float y = (source.Value() * 2f) - 1f;
        float angle = source.Value() * MathF.Tau;
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        float radius = MathF.Cbrt(source.Value());
        return new Vector3(MathF.Cos(angle) * ring * radius, y * radius, MathF.Sin(angle) * ring * radius);
    }
}
