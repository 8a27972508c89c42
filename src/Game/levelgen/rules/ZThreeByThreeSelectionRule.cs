using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>Selects markers whose grid z is a multiple of 3 (negative multiples included).</summary>
[ContentType]
public sealed class ZThreeByThreeSelectionRule : SelectorRule
{
    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) =>
        marker.GridPosition.Z % 3 == 0;
}
