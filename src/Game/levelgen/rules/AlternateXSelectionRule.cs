using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>Selects markers on even grid x (negative even x included); <see cref="GetEven"/> picks the parity.</summary>
[ContentType]
public class AlternateXSelectionRule : SelectorRule
{
    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) =>
        GetEven() ? marker.GridPosition.X % 2 == 0 : marker.GridPosition.X % 2 == 1;

    /// <summary>Whether even x is selected; otherwise x whose remainder by 2 (with the sign of x) is 1.</summary>
    public virtual bool GetEven() => true;
}
