using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Selects a marker when the ground to its right and behind it is free of rooms and corridors: a probe rectangle
/// three cells along the placement's right and two along its back (for an unturned marker grid x+1 to x+3 and
/// z−2 to z−1) overlaps no classified cell of the grid layout. Any other model passes.
/// </summary>
[ContentType]
public sealed class HasRoomForHallway : SelectorRule
{
    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random)
    {
        if (model is not GridModel layout)
        {
            return true;
        }

        var forward = Truncate(Vector3.TransformNormal(Vector3.UnitZ, placement) * 2f);
        var right = Truncate(Vector3.TransformNormal(Vector3.UnitX, placement) * 3f);
        var offset = new IntVector(right.X / 2, right.Y / 2, right.Z / 2) - forward;
        var size = new IntVector(Math.Abs(right.X) + Math.Abs(forward.X), Math.Abs(right.Y) + Math.Abs(forward.Y), Math.Abs(right.Z) + Math.Abs(forward.Z));
        var probe = new IntBounds(marker.GridPosition + offset, size);
        foreach (var cell in layout.Cells)
        {
            if (cell.CellType != GridCellType.Unknown && cell.Bounds.OverlapsGround(probe))
            {
                return false;
            }
        }

        return true;
    }

    // Toward zero, with a hair's tolerance: a quarter turn leaves 2.9999998 where 3 is meant.
    private static IntVector Truncate(Vector3 v) => new(Whole(v.X), Whole(v.Y), Whole(v.Z));

    private static int Whole(float value) => (int)MathF.Truncate(value + (MathF.Sign(value) * 1e-4f));
}
