using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Marks every corridor cell of the engine's grid layout by the shape its connected neighbours form: one marker per
/// cell, named and turned after the first of <see cref="CornerConfigs"/> whose pattern matches ("Cross", then "End",
/// "Corner" and "TShape" in four turns each, then "LineH" and "LineV"), so the theme can place the right corridor
/// piece. A cell that matches none gets no marker. Works with the <see cref="GridBuilder"/> only. Main thread.
/// </summary>
[ContentType]
public sealed class CorridorEmitter : DungeonMarkerEmitter
{
    /// <summary>The patterns, registered afresh at each marker pass.</summary>
    public List<NodeTypeConfig> CornerConfigs { get; } = [];

    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder is not GridBuilder)
        {
            Log.Warning($"CorridorEmitter: unsupported builder type {builder?.GetType().Name ?? "null"}");
            return;
        }

        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        Initialize();
        var size = config.GridCellSize;
        foreach (var cell in layout.Cells)
        {
            if (cell.CellType != GridCellType.Corridor)
            {
                continue;
            }

            var b = cell.Bounds;
            for (int x = b.X; x < b.X + b.Width; x++)
            {
                for (int z = b.Z; z < b.Z + b.Length; z++)
                {
                    foreach (var pattern in CornerConfigs)
                    {
                        if (Matches(layout, pattern, x, z))
                        {
                            var point = new IntVector(x, b.Y, z);
                            var position = new Vector3((x + 0.5f) * size.X, b.Y * size.Y, (z + 0.5f) * size.Z);
                            builder.EmitMarker(pattern.MarkerName, DungeonMarker.Turned(position, pattern.RotationOffsetZ), point, -1);
                            break;
                        }
                    }
                }
            }
        }
    }

    /// <summary>Registers the fifteen patterns in their order.</summary>
    public void Initialize()
    {
        CornerConfigs.Clear();
        Register("Cross", [0, 1, 0, 1, 1, 1, 0, 1, 0], rotatedCopies: false);
        Register("End", [0, 2, 0, 2, 1, 1, 0, 2, 0], rotatedCopies: true);
        Register("Corner", [0, 2, 0, 2, 1, 1, 0, 1, 0], rotatedCopies: true);
        Register("TShape", [0, 2, 0, 1, 1, 1, 2, 1, 2], rotatedCopies: true);
        Register("LineH", [0, 2, 0, 1, 1, 1, 0, 2, 0], rotatedCopies: false);
        Register("LineV", [0, 1, 0, 2, 1, 2, 0, 1, 0], rotatedCopies: false);
    }

    private void Register(string name, int[] pattern, bool rotatedCopies)
    {
        CornerConfigs.Add(new NodeTypeConfig { MarkerName = name, NeighborConfig = pattern });
        if (!rotatedCopies)
        {
            return;
        }

        for (int turn = 1; turn <= 3; turn++)
        {
            pattern = NodeTypeConfig.Turn(pattern);
            CornerConfigs.Add(new NodeTypeConfig { MarkerName = name, NeighborConfig = pattern, RotationOffsetZ = 90f * turn });
        }
    }

    private static bool Matches(GridModel layout, NodeTypeConfig config, int x, int z)
    {
        var here = layout.GetGridInfo(x, z);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int code = config.NeighborConfig[NodeTypeConfig.IndexOf(dx, dz)];
                if (code is NodeTypeConfig.Connected or NodeTypeConfig.NotConnected
                    && Connected(layout, here, layout.GetGridInfo(x + dx, z + dz)) != (code == NodeTypeConfig.Connected))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // A neighbour is connected unless it is empty space, lies across a room's edge without a door, is another room,
    // or stands at another height.
    private static bool Connected(GridModel layout, GridCellInfo here, GridCellInfo next)
    {
        if (next.CellType == GridCellType.Unknown)
        {
            return false;
        }

        bool hereRoom = here.CellType == GridCellType.Room;
        bool nextRoom = next.CellType == GridCellType.Room;
        bool hereCorridor = here.CellType is GridCellType.Corridor or GridCellType.CorridorPadding;
        bool nextCorridor = next.CellType is GridCellType.Corridor or GridCellType.CorridorPadding;
        if (!here.ContainsDoor && hereRoom != nextRoom && hereCorridor != nextCorridor)
        {
            return false;
        }

        if (hereRoom && nextRoom && here.CellId != next.CellId)
        {
            return false;
        }

        return layout.GetCell(next.CellId)?.Bounds.Y == layout.GetCell(here.CellId)?.Bounds.Y;
    }
}
