using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// A position shake, driven by the tween's clock: the translation leaves <see cref="Origin"/> for a new offset in
/// each of <see cref="Segments"/> equal segments of the pass and comes back to it at the end. Offsets are drawn from
/// <see cref="Seed"/> per segment, so the path depends on the normalized time alone.
/// </summary>
public struct TweenShake
{
    /// <summary>Where the shake starts and ends.</summary>
    public Vector3 Origin;

    /// <summary>The largest offset per axis.</summary>
    public Vector3 Strength;

    /// <summary>The number of segments; the last one returns to <see cref="Origin"/>. At least 2.</summary>
    public int Segments;

    /// <summary>How far, in degrees (0 to 180), each offset's direction may stray from the reverse of the one before.</summary>
    public float Randomness;

    /// <summary>1: positions are rounded to whole units.</summary>
    public byte Snap;

    /// <summary>1: the offsets shrink linearly towards the end of the shake.</summary>
    public byte Fade;

    /// <summary>The draw of the offsets.</summary>
    public uint Seed;
}
