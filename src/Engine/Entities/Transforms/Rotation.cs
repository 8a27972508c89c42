using System.Numerics;

namespace Engine.Entities.Transforms;

/// <summary>An entity's rotation (x, y, z, w).</summary>
public struct Rotation
{
    /// <summary>The rotation.</summary>
    public Quaternion Value;
}
