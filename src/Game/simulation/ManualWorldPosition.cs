using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>The world pose of an entity, copied from or to its scene object.</summary>
public struct ManualWorldPosition
{
    public Vector3 Position;

    public Quaternion Rotation;
}
