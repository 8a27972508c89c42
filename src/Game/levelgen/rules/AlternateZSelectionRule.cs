/*
 * Thins markers to every second grid row, judging by z alone.
 */
using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>Selects markers on even grid z.</summary>
[ContentType]
public sealed class AlternateZSelectionRule : SelectorRule
{
    /// <summary>
    /// Negative rows alternate too: z = -4 leaves 0 and passes, -3 leaves -1 and fails.
    /// </summary>
    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) =>
        marker.GridPosition.Z % 2 == 0;
}
