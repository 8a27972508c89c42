using System.Numerics;

namespace Engine.Entities.Transforms;

/// <summary>An entity's scale along its own axes.</summary>
public struct NonUniformScale
{
    /// <summary>The scale per axis.</summary>
    public Vector3 Value;
}
