using Engine.Assets;
using Engine.Splines;

namespace Quillfrost.Simulation;

/// <summary>Control-point metadata: the ship's speed multiplier from this point on, interpolated toward the next point's.</summary>
[ContentType]
public sealed class SpeedMulMetaData : SplineMetaDataFloat
{
    public float m_speedMul;

    /// <inheritdoc />
    public override float MetaDataValue => m_speedMul;
}
