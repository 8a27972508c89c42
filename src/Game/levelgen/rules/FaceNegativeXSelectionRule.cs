using Engine.Assets;

namespace Quillfrost.Levelgen;

/// <summary>Selects markers that face −x: forward dot one of the valid directions below −0.707.</summary>
[ContentType]
public sealed class FaceNegativeXSelectionRule : FacePositiveXSelectionRule
{
    public override bool GetSideLeft() => false;
}
