using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Fills the empty ground within <see cref="distanceToCover"/> of the grid layout with pieces of
/// <see cref="cellSize"/> (extent along x, along z): ring by ring outward, each ring point in x-then-z order where a
/// whole piece fits in empty, untaken ground gets <see cref="markerName"/> (at the centre of the piece's first cell)
/// and takes the piece's ground; the points where none fitted then get <see cref="markerName"/> followed by "_1x"
/// where their own ground is still empty and free. Main thread.
/// </summary>
[ContentType]
public sealed class MarkerEmitterEmptySpaceWithSize : DungeonMarkerEmitter
{
    public int distanceToCover { get; set; } = 3;

    public string markerName { get; set; } = string.Empty;

    public IntVector2 cellSize { get; set; }

    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        var size = config.GridCellSize;
        var taken = new HashSet<(int X, int Z)>();
        var cells = layout.Cells.Where(c => c.CellType != GridCellType.Unknown).OrderBy(c => c.Bounds.Z).ToList();
        var leftovers = new List<IntVector>();
        var points = new List<IntVector>();
        for (int d = 1; d <= distanceToCover; d++)
        {
            points.Clear();
            foreach (var cell in cells)
            {
                GridRing.Append(cell.Bounds.ExpandGround(d), points);
            }

            foreach (var p in points.OrderBy(p => p.X).ThenBy(p => p.Z))
            {
                if (Fits(layout, taken, p))
                {
                    builder.EmitMarker(markerName, GridRing.At(GridRing.CellCentre(p, size)), p, -1, Vector3.Zero);
                    Take(taken, p);
                }
                else
                {
                    leftovers.Add(p);
                }
            }
        }

        string single = markerName + "_1x";
        foreach (var p in leftovers)
        {
            if (!taken.Contains((p.X, p.Z)) && layout.GetGridInfo(p.X, p.Z).CellType == GridCellType.Unknown)
            {
                builder.EmitMarker(single, GridRing.At(GridRing.CellCentre(p, size)), p, -1, Vector3.Zero);
                taken.Add((p.X, p.Z));
            }
        }
    }

    private bool Fits(GridModel layout, HashSet<(int, int)> taken, IntVector p)
    {
        for (int i = 0; i < cellSize.X; i++)
        {
            for (int j = 0; j < cellSize.Y; j++)
            {
                if (taken.Contains((p.X + i, p.Z + j)) || layout.GetGridInfo(p.X + i, p.Z + j).CellType != GridCellType.Unknown)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Take(HashSet<(int, int)> taken, IntVector p)
    {
        for (int i = 0; i < cellSize.X; i++)
        {
            for (int j = 0; j < cellSize.Y; j++)
            {
                taken.Add((p.X + i, p.Z + j));
            }
        }
    }
}
