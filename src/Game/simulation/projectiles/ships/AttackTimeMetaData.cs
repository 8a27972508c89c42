using Engine.Assets;
using Engine.Splines;

namespace Quillfrost.Simulation;

/// <summary>Control-point metadata: seconds from reaching this point to the ship's next attack.</summary>
[ContentType]
public sealed class AttackTimeMetaData : SplineMetaDataFloat
{
    public float m_attackInSecond;

    /// <inheritdoc />
    public override float MetaDataValue => m_attackInSecond;
}
