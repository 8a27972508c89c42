using System.Numerics;
using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>One aim line: a projectile leaves at <see cref="origin"/> and flies to <see cref="target"/>.</summary>
public struct AttackOrientation
{
    public Vector3 origin;

    public Vector3 target;
}

/// <summary>
/// The aim lines of a gun attacker, one per gun port (or per burst line), written by the attacker's component every
/// frame and read by the spawning system when the attack time comes. Lines are overwritten in place, never removed,
/// so a line written earlier stays until it is written again.
/// </summary>
public struct AttackOrientationBuffer : IBufferElement
{
    /// <summary>Always written false; kept for the layout.</summary>
    public bool withinCone;

    public AttackOrientation attackPoint;
}
