using System.Numerics;
using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// One chosen target of an entity, best first (at most four): the target prop and its world position when it was
/// sensed. The targeting's scoring refills the buffer; facing, movement, attacks, turrets and projectile spawning
/// read the choice of an earlier frame.
/// </summary>
public struct HasTarget : IBufferElement
{
    public uint targetPropId;

    public Vector3 targetPos;
}
