using Engine.Assets;
using Engine.Logging;

namespace Engine.LevelDesign;

/// <summary>
/// The engine's small grid builder, so emitters have a layout to work on: it places rooms of random sizes at random
/// free places (a gap of at least one position between rooms) inside the configuration's square, joins each room
/// after the first to the nearest earlier one by an L-shaped corridor one position wide (cells of runs of free
/// positions; a door on each corridor position where the corridor leaves or enters a room) and, when asked, lines
/// every corridor with corridor-side cells where the ground beside it is free. Cells come in that order: rooms,
/// corridors, side cells. It emits no markers of its own (the emitters do) and writes the lowest cell's world height
/// to its blackboard under <see cref="LowestYKey"/>. The same seed gives the same layout. Main thread.
/// </summary>
[ContentType]
public sealed class GridBuilder : DungeonBuilder
{
    /// <summary>The blackboard key of the lowest cell's world height.</summary>
    public const string LowestYKey = "DungeonLowestY";

    // Attempts per room asked for before the builder settles for fewer rooms.
    private const int PlacementAttempts = 30;

    private readonly DungeonRandom random = new();
    private int[] owner = [];
    private int ownerSide;

    public override bool BuildDungeon(DungeonConfig config, DungeonModel model)
    {
        base.BuildDungeon(config, model);
        if (config is not GridConfig grid)
        {
            Log.Error($"GridBuilder needs a grid configuration, not {config.GetType().Name}; nothing was built.");
            return false;
        }

        if (model is not GridModel layout)
        {
            Log.Error($"GridBuilder needs a grid model, not {model.GetType().Name}; nothing was built.");
            return false;
        }

        layout.Config = grid;
        layout.Clear();
        random.Reset(grid.Seed);
        int extent = Math.Max(1, grid.Extent);
        ownerSide = extent + 2;
        owner = new int[ownerSide * ownerSide];
        Array.Fill(owner, -1);

        PlaceRooms(layout, grid, extent);
        var corridors = new List<(GridCell Cell, bool AlongX)>();
        int rooms = layout.Cells.Count;
        for (int i = 1; i < rooms; i++)
        {
            Carve(layout, Nearest(layout, i), layout.Cells[i], corridors);
        }

        if (grid.CorridorSideCells)
        {
            foreach (var (cell, alongX) in corridors)
            {
                LineSides(layout, cell, alongX);
            }
        }

        int lowest = layout.Cells.Count > 0 ? layout.Cells.Min(c => c.Bounds.Y) : 0;
        Blackboard.SetFloat(LowestYKey, lowest * grid.GridCellSize.Y);
        return true;
    }

    public override void EmitMarkers()
    {
        base.EmitMarkers();
        ApplyMarkerOverrideVolumes();
    }

    private void PlaceRooms(GridModel layout, GridConfig grid, int extent)
    {
        int smallest = Math.Clamp(grid.MinRoomSize, 1, extent);
        int largest = Math.Clamp(grid.MaxRoomSize, smallest, extent);
        int wanted = Math.Max(0, grid.RoomCount);
        var placed = new List<IntBounds>();
        for (int attempt = 0; attempt < wanted * PlacementAttempts && placed.Count < wanted; attempt++)
        {
            int width = smallest + random.Next(largest - smallest + 1);
            int length = smallest + random.Next(largest - smallest + 1);
            int x = random.Next(extent - width + 1);
            int z = random.Next(extent - length + 1);
            var bounds = new IntBounds(new IntVector(x, 0, z), new IntVector(width, 1, length));
            if (placed.Exists(other => other.ExpandGround(1).OverlapsGround(bounds)))
            {
                continue;
            }

            placed.Add(bounds);
            Own(layout.AddCell(bounds, GridCellType.Room));
        }
    }

    // The earlier room whose centre lies nearest room i's (the first of them on a tie).
    private static GridCell Nearest(GridModel layout, int i)
    {
        var centre = layout.Cells[i].Center;
        GridCell best = layout.Cells[0];
        long bestDistance = long.MaxValue;
        for (int j = 0; j < i; j++)
        {
            var other = layout.Cells[j].Center;
            long dx = other.X - centre.X;
            long dz = other.Z - centre.Z;
            long distance = (dx * dx) + (dz * dz);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = layout.Cells[j];
            }
        }

        return best;
    }

    private void Carve(GridModel layout, GridCell from, GridCell to, List<(GridCell, bool)> corridors)
    {
        var a = from.Center;
        var b = to.Center;
        bool xFirst = random.Next(2) == 0;
        var path = new List<(int X, int Z, bool AlongX)>();
        if (xFirst)
        {
            Leg(path, a.X, a.Z, b.X, a.Z, alongX: true, skipFirst: false);
            Leg(path, b.X, a.Z, b.X, b.Z, alongX: false, skipFirst: true);
        }
        else
        {
            Leg(path, a.X, a.Z, a.X, b.Z, alongX: false, skipFirst: false);
            Leg(path, a.X, b.Z, b.X, b.Z, alongX: true, skipFirst: true);
        }

        // Doors first, against the rooms as they stand; then runs of free positions become corridor cells.
        var doors = new List<(int X, int Z)>();
        for (int k = 0; k < path.Count; k++)
        {
            var (x, z, _) = path[k];
            if (OwnerAt(x, z) < 0 && ((k > 0 && IsRoom(layout, path[k - 1])) || (k + 1 < path.Count && IsRoom(layout, path[k + 1]))))
            {
                doors.Add((x, z));
            }
        }

        int start = -1;
        for (int k = 0; k <= path.Count; k++)
        {
            bool free = k < path.Count && OwnerAt(path[k].X, path[k].Z) < 0 && (start < 0 || path[k].AlongX == path[start].AlongX);
            if (free && start < 0)
            {
                start = k;
                continue;
            }

            if (!free && start >= 0)
            {
                var cell = Run(layout, path, start, k, GridCellType.Corridor);
                corridors.Add((cell, path[start].AlongX));
                start = k < path.Count && OwnerAt(path[k].X, path[k].Z) < 0 ? k : -1;
            }
        }

        foreach (var (x, z) in doors)
        {
            layout.SetDoor(x, z);
        }
    }

    // One straight leg of a path from (x0, z0) to (x1, z1), which share an x or a z.
    private static void Leg(List<(int, int, bool)> path, int x0, int z0, int x1, int z1, bool alongX, bool skipFirst)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(z1 - z0));
        int sx = Math.Sign(x1 - x0);
        int sz = Math.Sign(z1 - z0);
        for (int s = skipFirst ? 1 : 0; s <= steps; s++)
        {
            path.Add((x0 + (s * sx), z0 + (s * sz), alongX));
        }
    }

    private GridCell Run(GridModel layout, List<(int X, int Z, bool AlongX)> path, int start, int end, GridCellType type)
    {
        int minX = int.MaxValue;
        int minZ = int.MaxValue;
        int maxX = int.MinValue;
        int maxZ = int.MinValue;
        for (int k = start; k < end; k++)
        {
            minX = Math.Min(minX, path[k].X);
            minZ = Math.Min(minZ, path[k].Z);
            maxX = Math.Max(maxX, path[k].X);
            maxZ = Math.Max(maxZ, path[k].Z);
        }

        var cell = layout.AddCell(new IntBounds(new IntVector(minX, 0, minZ), new IntVector(maxX - minX + 1, 1, maxZ - minZ + 1)), type);
        Own(cell);
        return cell;
    }

    private void LineSides(GridModel layout, GridCell corridor, bool alongX)
    {
        var b = corridor.Bounds;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            var row = new List<(int X, int Z, bool AlongX)>();
            int count = alongX ? b.Width : b.Length;
            for (int k = 0; k < count; k++)
            {
                row.Add(alongX
                    ? (b.X + k, side < 0 ? b.Z - 1 : b.Z + b.Length, true)
                    : (side < 0 ? b.X - 1 : b.X + b.Width, b.Z + k, false));
            }

            int start = -1;
            for (int k = 0; k <= row.Count; k++)
            {
                bool free = k < row.Count && InOwnerGrid(row[k].X, row[k].Z) && OwnerAt(row[k].X, row[k].Z) < 0;
                if (free && start < 0)
                {
                    start = k;
                }
                else if (!free && start >= 0)
                {
                    Run(layout, row, start, k, GridCellType.CorridorPadding);
                    start = -1;
                }
            }
        }
    }

    private bool IsRoom(GridModel layout, (int X, int Z, bool) at) =>
        OwnerAt(at.X, at.Z) is var id and >= 0 && layout.GetCell(id)?.CellType == GridCellType.Room;

    private void Own(GridCell cell)
    {
        var b = cell.Bounds;
        for (int x = b.X; x < b.X + b.Width; x++)
        {
            for (int z = b.Z; z < b.Z + b.Length; z++)
            {
                if (InOwnerGrid(x, z) && owner[Index(x, z)] < 0)
                {
                    owner[Index(x, z)] = cell.Id;
                }
            }
        }
    }

    private int OwnerAt(int x, int z) => InOwnerGrid(x, z) ? owner[Index(x, z)] : int.MaxValue;

    // Positions -1 to the extent on each axis: the square and a border for side cells.
    private bool InOwnerGrid(int x, int z) => (uint)(x + 1) < (uint)ownerSide && (uint)(z + 1) < (uint)ownerSide;

    private int Index(int x, int z) => ((z + 1) * ownerSide) + x + 1;
}
