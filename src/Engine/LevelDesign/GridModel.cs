using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>
/// The grid layout: rooms and corridors as cells of integer bounds on a ground grid, the information at each ground
/// position (which cell, of which type, whether a door) and the cells by id. Where cells overlap, the one added first
/// owns the position. The <see cref="GridBuilder"/> fills it; tests and other builders may add cells themselves.
/// Main thread.
/// </summary>
[ContentType]
public sealed class GridModel : DungeonModel
{
    private readonly List<GridCell> cells = [];
    private readonly Dictionary<int, GridCell> cellsById = [];
    private readonly HashSet<(int X, int Z)> doors = [];
    private GridCellInfo[] lookup = [];
    private int lookupX;
    private int lookupZ;
    private int lookupWidth;
    private int lookupLength;
    private bool lookupStale = true;

    /// <summary>The configuration of the last build, or none before the first.</summary>
    public GridConfig? Config { get; set; }

    /// <summary>The cells in the order they were added.</summary>
    public IReadOnlyList<GridCell> Cells => cells;

    /// <summary>Forgets every cell and door.</summary>
    public void Clear()
    {
        cells.Clear();
        cellsById.Clear();
        doors.Clear();
        lookupStale = true;
    }

    /// <summary>Adds a cell with the next id (0, 1, 2 … in order) and answers it.</summary>
    public GridCell AddCell(IntBounds bounds, GridCellType type)
    {
        var cell = new GridCell(cells.Count, bounds, type);
        cells.Add(cell);
        cellsById[cell.Id] = cell;
        lookupStale = true;
        return cell;
    }

    /// <summary>Marks the ground position (x, z) as holding a door.</summary>
    public void SetDoor(int x, int z)
    {
        doors.Add((x, z));
        lookupStale = true;
    }

    /// <summary>The cell of an id, or none.</summary>
    public GridCell? GetCell(int id) => cellsById.GetValueOrDefault(id);

    /// <summary>What lies at the ground position (x, z); <see cref="GridCellInfo.Empty"/> where no cell does.</summary>
    public GridCellInfo GetGridInfo(int x, int z)
    {
        if (lookupStale)
        {
            RebuildLookup();
        }

        int dx = x - lookupX;
        int dz = z - lookupZ;
        if ((uint)dx >= (uint)lookupWidth || (uint)dz >= (uint)lookupLength)
        {
            return GridCellInfo.Empty;
        }

        return lookup[(dz * lookupWidth) + dx];
    }

    /// <summary>
    /// The two rooms whose centre cells lie furthest apart (the first of them in cell order first; the first such pair
    /// on a tie); empty with fewer than two rooms.
    /// </summary>
    public IReadOnlyList<GridCell> FindFurthestRooms()
    {
        GridCell? first = null;
        GridCell? second = null;
        long best = -1;
        for (int i = 0; i < cells.Count; i++)
        {
            if (cells[i].CellType != GridCellType.Room)
            {
                continue;
            }

            for (int j = i + 1; j < cells.Count; j++)
            {
                if (cells[j].CellType != GridCellType.Room)
                {
                    continue;
                }

                var a = cells[i].Center;
                var b = cells[j].Center;
                long dx = a.X - b.X;
                long dy = a.Y - b.Y;
                long dz = a.Z - b.Z;
                long distance = (dx * dx) + (dy * dy) + (dz * dz);
                if (distance > best)
                {
                    best = distance;
                    first = cells[i];
                    second = cells[j];
                }
            }
        }

        return first is null || second is null ? [] : [first, second];
    }

    private void RebuildLookup()
    {
        lookupStale = false;
        int minX = int.MaxValue;
        int minZ = int.MaxValue;
        int maxX = int.MinValue;
        int maxZ = int.MinValue;
        foreach (var cell in cells)
        {
            var b = cell.Bounds;
            if (b.Width <= 0 || b.Length <= 0)
            {
                continue;
            }

            minX = Math.Min(minX, b.X);
            minZ = Math.Min(minZ, b.Z);
            maxX = Math.Max(maxX, b.X + b.Width);
            maxZ = Math.Max(maxZ, b.Z + b.Length);
        }

        if (minX > maxX)
        {
            lookupWidth = 0;
            lookupLength = 0;
            return;
        }

        lookupX = minX;
        lookupZ = minZ;
        lookupWidth = maxX - minX;
        lookupLength = maxZ - minZ;
        if (lookup.Length < lookupWidth * lookupLength)
        {
            lookup = new GridCellInfo[lookupWidth * lookupLength];
        }

        Array.Fill(lookup, GridCellInfo.Empty, 0, lookupWidth * lookupLength);
        foreach (var cell in cells)
        {
            var b = cell.Bounds;
            for (int z = b.Z; z < b.Z + b.Length; z++)
            {
                for (int x = b.X; x < b.X + b.Width; x++)
                {
                    ref var slot = ref lookup[((z - lookupZ) * lookupWidth) + (x - lookupX)];
                    if (slot.CellId < 0)
                    {
                        slot = new GridCellInfo(cell.Id, cell.CellType, doors.Contains((x, z)));
                    }
                }
            }
        }
    }
}
