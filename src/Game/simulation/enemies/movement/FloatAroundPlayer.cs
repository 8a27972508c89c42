using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// Floating around the first target: pulled toward the target point (plus <see cref="targetOffset"/>) with up to
/// three times <see cref="attractForce"/> from afar and half of it near or inside <see cref="orbitDistance"/>, where
/// every <see cref="delay"/> seconds a push of [<see cref="orbitForceMin"/>, <see cref="orbitForceMax"/>) along a
/// random direction of the entity's own x-y plane replaces the pull.
/// </summary>
public struct FloatAroundPlayer
{
    public float orbitDistance;

    public float attractForce;

    /// <summary>Seconds between two sideways pushes.</summary>
    public float delay;

    public float orbitForceMin;

    public float orbitForceMax;

    /// <summary>Added to the target's position.</summary>
    public Vector3 targetOffset;

    /// <summary>World time after which the next sideways push may come.</summary>
    public float nextTime;
}
