using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Covers each cell of the grid layout with the authored floor-piece sizes (<see cref="groundPieces"/>), largest
/// first, packed into the cell's area (<see cref="Packer"/>): one marker per placed piece, named by the piece's size
/// and the cell's type, a "FilledGround" marker on each other position the piece covers, and "pad" markers along a
/// band of <see cref="padding"/> at the cell's border. A piece with a side below 1 is skipped and a padding below 1
/// emits no band (either would never finish); a cell whose packed area comes out negative is packed with nothing.
/// Each of these is logged once per pass. Main thread.
/// </summary>
[ContentType]
public sealed partial class FitLargerPieceMarker : DungeonMarkerEmitter
{
    /// <summary>Piece sizes: extent along x, extent along z.</summary>
    public List<IntVector2> groundPieces { get; set; } = [];

    public string markerprefix { get; set; } = string.Empty;

    /// <summary>Width of the edge band and step of its markers; also the inset of the packed area.</summary>
    public int padding { get; set; } = 1;

    /// <summary>How far the packed area reaches past the cell on each side.</summary>
    public int BoundExpend { get; set; } = 1;

    /// <summary>The marker names logged in the current pass.</summary>
    public HashSet<string> showedMarker { get; private set; } = [];

    public override void EmitMarkers(DungeonBuilder builder)
    {
        showedMarker = [];
        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        var pieces = UsablePieces();
        bool band = padding >= 1;
        if (!band)
        {
            Log.Warning($"FitLargerPieceMarker: padding {padding} is below 1; no edge band is emitted.");
        }

        bool negativeLogged = false;
        var size = config.GridCellSize;
        int cx = (int)size.X;
        int cz = (int)size.Z;
        foreach (var cell in layout.Cells)
        {
            var b = cell.Bounds;
            string type = cell.CellType.ToString();
            int areaX = (b.Width * cx) + (2 * BoundExpend) - (2 * padding);
            int areaZ = (b.Length * cz) + (2 * BoundExpend) - (2 * padding);
            if (areaX < 0 || areaZ < 0)
            {
                if (!negativeLogged)
                {
                    Log.Warning($"FitLargerPieceMarker: cell {cell.Id}'s packed area is {areaX} by {areaZ}; cells with a negative area are packed with nothing.");
                    negativeLogged = true;
                }
            }
            else
            {
                foreach (var box in new Packer(pieces, areaX, areaZ).Fill())
                {
                    var origin = new IntVector(b.X + box.position!.pos_x + padding, b.Y, b.Z + box.position.pos_z + padding);
                    EmitByPoint(builder, layout, origin, string.Format(CultureInfo.InvariantCulture, "{0}_{1}x{2}_{3}", markerprefix, box.xLen, box.zLen, type), cell.Id);
                    string filled = "FilledGround_" + type;
                    for (int i = 0; i < box.xLen; i++)
                    {
                        for (int j = 0; j < box.zLen; j++)
                        {
                            if (i != 0 || j != 0)
                            {
                                EmitByPoint(builder, layout, new IntVector(origin.X + i, b.Y, origin.Z + j), filled, cell.Id);
                            }
                        }
                    }
                }
            }

            if (band)
            {
                EdgeBand(builder, layout, cell, type);
            }
        }
    }

    /// <summary>
    /// Emits one marker at a grid point: translation = the point times the cell size per component (no half-cell
    /// offset), unturned, the cell's id, a zero vector as metadata. The first of each name in a pass is logged.
    /// </summary>
    public void EmitByPoint(DungeonBuilder builder, GridModel model, IntVector point, string name, int cellId)
    {
        var size = model.Config!.GridCellSize;
        var translation = new Vector3(point.X * size.X, point.Y * size.Y, point.Z * size.Z);
        builder.EmitMarker(name, Matrix4x4.CreateTranslation(translation), point, cellId, Vector3.Zero);
        if (showedMarker.Add(name))
        {
            Log.Info($"FitLargerPieceMarker emitted {name}");
        }
    }

    private void EdgeBand(DungeonBuilder builder, GridModel layout, GridCell cell, string type)
    {
        var b = cell.Bounds;
        for (int x = b.X; x < b.X + b.Width; x += padding)
        {
            for (int z = b.Z; z < b.Z + b.Length; z += padding)
            {
                bool insideX = b.X + padding <= x && x < b.X + b.Width - padding;
                bool insideZ = b.Z + padding <= z && z < b.Z + b.Length - padding;
                if (insideX && insideZ)
                {
                    continue;
                }

                string kind = insideZ ? "z" : insideX ? "x" : "c";
                EmitByPoint(builder, layout, new IntVector(x, b.Y, z), string.Format(CultureInfo.InvariantCulture, "pad_{0}_{1}_{2}", padding, kind, type), cell.Id);
            }
        }
    }

    private List<IntVector2> UsablePieces()
    {
        var usable = new List<IntVector2>(groundPieces.Count);
        foreach (var piece in groundPieces)
        {
            if (piece.X >= 1 && piece.Y >= 1)
            {
                usable.Add(piece);
            }
        }

        if (usable.Count < groundPieces.Count)
        {
            Log.Warning($"FitLargerPieceMarker: {groundPieces.Count - usable.Count} ground piece(s) with a side below 1 are skipped.");
        }

        return usable;
    }
}
