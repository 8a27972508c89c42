using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// A projectile's world position at the start of the current frame's step: with the translation after the tween's
/// position step it spans exactly the segment flown in this frame, which the hit ray tests.
/// </summary>
public struct PrevTranslation
{
    public Vector3 Value;
}
