using System.Numerics;

namespace Engine.Entities.Transforms;

/// <summary>An entity's position (world space for entities without a parent).</summary>
public struct Translation
{
    /// <summary>The position.</summary>
    public Vector3 Value;
}
