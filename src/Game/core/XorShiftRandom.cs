using System.Numerics;

namespace Quillfrost.Core;

/// <summary>
/// A 32-bit xorshift generator (shifts 13, 17, 5) whose whole state is one unsigned value. A draw answers the
/// state before its step and then advances it, so peers that start from the same state and draw in the same order
/// agree. A value type: a copy continues on its own. A state of 0 stays 0, so seeds are never 0 in practice.
/// Not thread-safe: one owner draws from it.
/// </summary>
public struct XorShiftRandom
{
    /// <summary>The whole state of the generator.</summary>
    public uint state;

    /// <summary>A generator that starts at <paramref name="state"/> as given (no advance).</summary>
    public XorShiftRandom(uint state)
    {
        this.state = state;
    }

    /// <summary>One xorshift step of <paramref name="x"/>: x ^= x &lt;&lt; 13; x ^= x &gt;&gt; 17; x ^= x &lt;&lt; 5.</summary>
    public static uint Advance(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>Answers the current state and advances it one step: the raw draw every other draw is made of.</summary>
    public uint NextState()
    {
        var drawn = state;
        state = Advance(state);
        return drawn;
    }

    /// <summary>
    /// A float in [0, 1): the drawn state's 23 upper bits as the fraction of a number in [1, 2), minus 1. One draw.
    /// </summary>
    public float NextFloat() => BitConverter.Int32BitsToSingle(0x3F800000 | (int)(NextState() >> 9)) - 1f;

    /// <summary>A float in [0, max): max · u. One draw.</summary>
    public float NextFloat(float max) => NextFloat() * max;

    /// <summary>A float in [min, max): min + (max − min) · u. One draw.</summary>
    public float NextFloat(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>An integer in [0, max): (max · s) &gt;&gt; 32 with both factors unsigned. One draw; 0 when max is 0.</summary>
    public uint NextUInt(uint max) => (uint)(((ulong)max * NextState()) >> 32);

    /// <summary>
    /// An integer in [min, max): min + (((max − min) · s) &gt;&gt; 32), both factors unsigned 32-bit. One draw; min
    /// when max is not above min.
    /// </summary>
    public uint NextUInt(uint min, uint max)
    {
        var s = NextState();
        return max <= min ? min : min + (uint)(((ulong)(max - min) * s) >> 32);
    }

    /// <summary>An integer in [0, max): the case min 0 of <see cref="NextInt(int, int)"/>. One draw.</summary>
    public int NextInt(int max) => NextInt(0, max);

    /// <summary>
    /// An integer in [min, max): min + (((max − min) · s) &gt;&gt; 32), the range taken as unsigned 32-bit and the
    /// product as 64-bit, so the whole int range works. One draw; min when max is not above min.
    /// </summary>
    public int NextInt(int min, int max)
    {
        var s = NextState();
        if (max <= min)
        {
            return min;
        }

        var range = unchecked((uint)(max - min));
        return unchecked(min + (int)(uint)(((ulong)range * s) >> 32));
    }

    /// <summary>
    /// A random unit direction, uniform over the sphere. Two float draws u1, u2: z = 2·u1 − 1,
    /// ρ = √max(0, 1 − z²), φ = 2π·u2, direction (ρ·cos φ, ρ·sin φ, z).
    /// </summary>
    public Vector3 NextFloat3Direction()
    {
        var z = (NextFloat() * 2f) - 1f;
        var rho = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * NextFloat());
        return new Vector3(rho * cos, rho * sin, z);
    }
}
