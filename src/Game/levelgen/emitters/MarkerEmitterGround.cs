using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Marks every ground position of every classified cell of the grid layout with <see cref="groundMarkerName"/>, at
/// the position's cell centre. Works with the <see cref="GridBuilder"/> only. Main thread.
/// </summary>
[ContentType]
public sealed class MarkerEmitterGround : DungeonMarkerEmitter
{
    public string groundMarkerName { get; set; } = string.Empty;

    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder is not GridBuilder)
        {
            Log.Warning($"MarkerEmitterGround: unsupported builder type {builder?.GetType().Name ?? "null"}");
            return;
        }

        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        var size = config.GridCellSize;
        foreach (var cell in layout.Cells)
        {
            if (cell.CellType == GridCellType.Unknown)
            {
                continue;
            }

            var b = cell.Bounds;
            for (int x = 0; x < b.Width; x++)
            {
                for (int z = 0; z < b.Length; z++)
                {
                    var point = new IntVector(b.X + x, b.Y, b.Z + z);
                    builder.EmitMarker(groundMarkerName, GridRing.At(GridRing.CellCentre(point, size)), point, -1);
                }
            }
        }
    }
}
