using System.Numerics;
using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// One sensed target of a sensing entity with its memberships of the three distance classes, refilled by the
/// sensing system and scored by the fuzzy target choice.
/// </summary>
public struct FZ_TargetSense : IBufferElement
{
    public uint targetPropId;

    public Vector3 targetPos;

    public float close;

    public float near;

    public float far;
}
