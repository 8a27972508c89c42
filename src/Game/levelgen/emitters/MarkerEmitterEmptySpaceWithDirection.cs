using System.Globalization;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Marks the empty ground in a ring at <see cref="distanceToCover"/> around each classified cell of the grid layout,
/// once per position (for the first cell whose ring reaches it): three markers at each, <see cref="markerName"/>,
/// the prefix with the distance and the prefix with the side the position lies on ("L", "R", "D" or "U" against
/// the cell's own bounds). With <see cref="overrideY"/> the markers stand at the height the builder's blackboard
/// holds under <see cref="overrideYBlackboardKey"/>. Main thread.
/// </summary>
[ContentType]
public sealed class MarkerEmitterEmptySpaceWithDirection : DungeonMarkerEmitter
{
    private readonly List<IntVector> ring = [];
    private readonly HashSet<(int X, int Z)> seen = [];

    public int distanceToCover { get; set; } = 3;

    public string markerName { get; set; } = "EmptySpace";

    public string indexedMarkerNamePrefix { get; set; } = "EmptySpace_";

    public bool overrideY { get; set; }

    public string overrideYBlackboardKey { get; set; } = "DungeonLowestY";

    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        float y0 = overrideY ? builder.Blackboard.GetFloat(overrideYBlackboardKey) : 0f;
        string distanceName = indexedMarkerNamePrefix + distanceToCover.ToString(CultureInfo.InvariantCulture);
        string left = indexedMarkerNamePrefix + "L";
        string right = indexedMarkerNamePrefix + "R";
        string down = indexedMarkerNamePrefix + "D";
        string up = indexedMarkerNamePrefix + "U";
        var size = config.GridCellSize;
        seen.Clear();
        foreach (var cell in layout.Cells)
        {
            if (cell.CellType == GridCellType.Unknown)
            {
                continue;
            }

            var b = cell.Bounds;
            ring.Clear();
            GridRing.Append(b.ExpandGround(distanceToCover), ring);
            foreach (var p in ring)
            {
                if (!seen.Add((p.X, p.Z)) || layout.GetGridInfo(p.X, p.Z).CellType != GridCellType.Unknown)
                {
                    continue;
                }

                var position = GridRing.CellCentre(p, size);
                if (overrideY)
                {
                    position.Y = y0;
                }

                var transform = GridRing.At(position);
                builder.EmitMarker(markerName, transform, p, -1);
                builder.EmitMarker(distanceName, transform, p, -1);
                string? side = p.X < b.X ? left : p.X > b.X + b.Width ? right : p.Z > b.Z ? down : p.Z < b.Z + b.Length ? up : null;
                if (side is null)
                {
                    Log.Error("Shouldn't happen empty space with no direction");
                    continue;
                }

                builder.EmitMarker(side, transform, p, -1);
            }
        }
    }
}
