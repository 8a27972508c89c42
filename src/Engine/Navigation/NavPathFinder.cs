using System.Numerics;

namespace Engine;

/// <summary>
/// A* over the navigation grid with eight neighbours (no cutting of corners), off-mesh links as extra edges and an
/// octile estimate, then string pulling: the cell path is reduced to its turns, and each turn that the previous
/// kept corner sees past (a straight line over open, stepped cells) is dropped. A target that cannot be reached
/// gives the path to the reached cell nearest to it. Its buffers are sized to the grid once and reused, so a query
/// allocates nothing. Main thread.
/// </summary>
internal sealed class NavPathFinder
{
    private const float Diagonal = 1.41421356f;

    // Prefers cells nearer the target among equal totals, which keeps the search narrow on open ground.
    private const float TieBreak = 1.001f;

    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private float[] cost = [];
    private int[] parent = [];
    private int[] via = [];
    private int[] seen = [];
    private int[] done = [];
    private int generation;
    private float[] heapKeys = new float[256];
    private int[] heapCells = new int[256];
    private int heapCount;
    private int[] cellPath = new int[256];
    private Vector3[] points = new Vector3[64];
    private int[] pointCells = new int[64];

    /// <summary>Cells taken from the open list by the last search (for benchmarks).</summary>
    public int LastExpanded { get; private set; }

    public NavMeshPathStatus Find(NavWorld world, Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Begin();
        var grid = world.Grid;
        const float reach = 2f;
        if (!grid.TryNearest(from, reach, areaMask, out var startCell, out var startPoint)
            || !grid.TryNearest(to, reach, areaMask, out var goalCell, out var goalPoint))
        {
            path.Finish(NavMeshPathStatus.PathInvalid);
            return NavMeshPathStatus.PathInvalid;
        }

        Prepare(grid.CellCount);
        var reached = Search(world, grid, startCell, goalCell, areaMask);
        var status = reached == goalCell ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        var end = reached == goalCell ? goalPoint : grid.Center(reached);
        Build(world, grid, startPoint, reached, end, areaMask, path);
        if (path.cornerCount == 1)
        {
            // Start and end at the same point: still a path of two corners.
            path.Add(end, null);
        }

        path.Finish(status);
        return status;
    }

    /// <summary>Whether a straight line between two ground points crosses only open cells joined by steps.</summary>
    public static bool LineOfSight(NavGrid grid, Vector3 a, Vector3 b, int areaMask)
    {
        var gx = (a.X - grid.MinX) / grid.CellSize;
        var gz = (a.Z - grid.MinZ) / grid.CellSize;
        var ex = (b.X - grid.MinX) / grid.CellSize;
        var ez = (b.Z - grid.MinZ) / grid.CellSize;
        var x = (int)MathF.Floor(gx);
        var z = (int)MathF.Floor(gz);
        var lastX = (int)MathF.Floor(ex);
        var lastZ = (int)MathF.Floor(ez);
        if (!grid.InGrid(x, z) || !grid.InGrid(lastX, lastZ))
        {
            return false;
        }

        var cell = grid.Index(x, z);
        if (!grid.IsOpen(cell, areaMask))
        {
            return false;
        }

        var dx = ex - gx;
        var dz = ez - gz;
        var sx = dx > 0 ? 1 : -1;
        var sz = dz > 0 ? 1 : -1;
        var tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = dx != 0 ? (sx > 0 ? x + 1 - gx : gx - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = dz != 0 ? (sz > 0 ? z + 1 - gz : gz - z) * tDeltaZ : float.PositiveInfinity;
        var steps = Math.Abs(lastX - x) + Math.Abs(lastZ - z);
        for (var i = 0; i < steps && (x != lastX || z != lastZ); i++)
        {
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner of four cells: both side cells must be passable too.
                if (!Passable(grid, cell, x + sx, z, areaMask) || !Passable(grid, cell, x, z + sz, areaMask))
                {
                    return false;
                }

                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                i++;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }

            if (!grid.InGrid(x, z))
            {
                return false;
            }

            next = grid.Index(x, z);
            if (!grid.IsOpen(next, areaMask) || !grid.Joined(cell, next))
            {
                return false;
            }

            cell = next;
        }

        return x == lastX && z == lastZ;
    }

    private static bool Passable(NavGrid grid, int from, int x, int z, int areaMask)
    {
        if (!grid.InGrid(x, z))
        {
            return false;
        }

        var cell = grid.Index(x, z);
        return grid.IsOpen(cell, areaMask) && grid.Joined(from, cell);
    }

    private void Prepare(int cells)
    {
        if (cost.Length < cells)
        {
            cost = new float[cells];
            parent = new int[cells];
            via = new int[cells];
            seen = new int[cells];
            done = new int[cells];
            generation = 0;
        }

        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(done);
            generation = 1;
        }

        heapCount = 0;
    }

    /// <summary>Runs A* and answers the goal cell, or the reached cell nearest to it when the goal is cut off.</summary>
    private int Search(NavWorld world, NavGrid grid, int start, int goal, int areaMask)
    {
        var width = grid.Width;
        var goalX = goal % width;
        var goalZ = goal / width;
        var size = grid.CellSize;
        var best = start;
        var bestEstimate = Estimate(start % width, start / width, goalX, goalZ, size);
        Open(start, 0f, -1, 0, bestEstimate * TieBreak);
        var expanded = 0;
        while (heapCount > 0)
        {
            var current = Pop();
            if (done[current] == generation)
            {
                continue;
            }

            done[current] = generation;
            expanded++;
            if (current == goal)
            {
                best = goal;
                break;
            }

            var cx = current % width;
            var cz = current / width;
            var g = cost[current];
            var h = Estimate(cx, cz, goalX, goalZ, size);
            if (h < bestEstimate)
            {
                bestEstimate = h;
                best = current;
            }

            for (var d = 0; d < 8; d++)
            {
                var nx = cx + StepX[d];
                var nz = cz + StepZ[d];
                if (!grid.InGrid(nx, nz))
                {
                    continue;
                }

                var next = grid.Index(nx, nz);
                if (done[next] == generation || !grid.IsOpen(next, areaMask) || !grid.Joined(current, next))
                {
                    continue;
                }

                var step = size;
                if (d >= 4)
                {
                    // No cutting of corners: both cells beside the diagonal must be passable.
                    if (!Passable(grid, current, nx, cz, areaMask) || !Passable(grid, current, cx, nz, areaMask))
                    {
                        continue;
                    }

                    step = size * Diagonal;
                }

                Relax(next, g + step, current, 0, Estimate(nx, nz, goalX, goalZ, size));
            }

            if (world.IsLinkEnd(current))
            {
                var ends = world.LinkEnds;
                for (var i = 0; i < ends.Count; i++)
                {
                    var end = ends[i];
                    if (end.FromCell != current || done[end.ToCell] == generation || !grid.IsOpen(end.ToCell, areaMask))
                    {
                        continue;
                    }

                    Relax(end.ToCell, g + end.Cost, current, i + 1, Estimate(end.ToCell % width, end.ToCell / width, goalX, goalZ, size));
                }
            }
        }

        LastExpanded = expanded;
        return best;
    }

    private static float Estimate(int x, int z, int goalX, int goalZ, float size)
    {
        var dx = Math.Abs(x - goalX);
        var dz = Math.Abs(z - goalZ);
        return size * (Math.Max(dx, dz) + ((Diagonal - 1f) * Math.Min(dx, dz)));
    }

    private void Relax(int cell, float g, int from, int link, float estimate)
    {
        if (seen[cell] == generation && cost[cell] <= g)
        {
            return;
        }

        Open(cell, g, from, link, g + (estimate * TieBreak));
    }

    private void Open(int cell, float g, int from, int link, float key)
    {
        seen[cell] = generation;
        cost[cell] = g;
        parent[cell] = from;
        via[cell] = link;
        Push(key, cell);
    }

    private void Push(float key, int cell)
    {
        if (heapCount == heapKeys.Length)
        {
            Array.Resize(ref heapKeys, heapKeys.Length * 2);
            Array.Resize(ref heapCells, heapCells.Length * 2);
        }

        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heapKeys[up] <= key)
            {
                break;
            }

            heapKeys[i] = heapKeys[up];
            heapCells[i] = heapCells[up];
            i = up;
        }

        heapKeys[i] = key;
        heapCells[i] = cell;
    }

    private int Pop()
    {
        var top = heapCells[0];
        var lastKey = heapKeys[--heapCount];
        var lastCell = heapCells[heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && heapKeys[child + 1] < heapKeys[child])
            {
                child++;
            }

            if (heapKeys[child] >= lastKey)
            {
                break;
            }

            heapKeys[i] = heapKeys[child];
            heapCells[i] = heapCells[child];
            i = child;
        }

        if (heapCount > 0)
        {
            heapKeys[i] = lastKey;
            heapCells[i] = lastCell;
        }

        return top;
    }

    /// <summary>Walks the parents back from the end, then string-pulls each stretch between links into the path.</summary>
    private void Build(NavWorld world, NavGrid grid, Vector3 startPoint, int endCell, Vector3 endPoint, int areaMask, NavMeshPath path)
    {
        var count = 0;
        for (var cell = endCell; cell >= 0; cell = parent[cell])
        {
            if (count == cellPath.Length)
            {
                Array.Resize(ref cellPath, cellPath.Length * 2);
            }

            cellPath[count++] = cell;
        }

        Array.Reverse(cellPath, 0, count);

        // Stretches on the ground run between links; each ends where a link starts and the next begins where it lands.
        var stretchStart = 0;
        var from = startPoint;
        for (var i = 1; i <= count; i++)
        {
            var linkIndex = i < count ? via[cellPath[i]] : 0;
            if (i < count && linkIndex == 0)
            {
                continue;
            }

            if (i == count)
            {
                Pull(grid, from, stretchStart, i - 1, endPoint, areaMask, path);
                break;
            }

            var end = world.LinkEnds[linkIndex - 1];
            Pull(grid, from, stretchStart, i - 1, end.FromPoint, areaMask, path);
            path.MarkLastAsLink(end.Link);
            from = end.ToPoint;
            stretchStart = i;
        }
    }

    /// <summary>Adds the corners of one ground stretch: its start point, the turns no earlier corner sees past, its end point.</summary>
    private void Pull(NavGrid grid, Vector3 from, int first, int last, Vector3 to, int areaMask, NavMeshPath path)
    {
        var count = 0;
        AddPoint(ref count, from, cellPath[first]);
        for (var i = first + 1; i < last; i++)
        {
            var a = cellPath[i - 1];
            var b = cellPath[i];
            var c = cellPath[i + 1];
            if ((b - a) != (c - b))
            {
                AddPoint(ref count, grid.Center(b), b);
            }
        }

        AddPoint(ref count, to, cellPath[last]);
        var anchor = 0;
        path.Add(points[0], null);
        var visible = 1;
        for (var j = 2; j < count; j++)
        {
            if (LineOfSight(grid, Inside(grid, anchor), Inside(grid, j), areaMask))
            {
                visible = j;
                continue;
            }

            anchor = visible;
            path.Add(points[anchor], null);
            visible = j;
        }

        if (count > 1 && Vector3.DistanceSquared(points[count - 1], points[anchor]) > 1e-10f)
        {
            path.Add(points[count - 1], null);
        }
    }

    /// <summary>
    /// A point moved a hair into its own cell: a start or end point sampled onto the edge of its cell would
    /// otherwise be read as lying in the neighbouring cell.
    /// </summary>
    private Vector3 Inside(NavGrid grid, int index)
    {
        var point = points[index];
        var cell = pointCells[index];
        var margin = grid.CellSize * 1e-3f;
        var minX = grid.MinX + ((cell % grid.Width) * grid.CellSize);
        var minZ = grid.MinZ + ((cell / grid.Width) * grid.CellSize);
        return new Vector3(
            Math.Clamp(point.X, minX + margin, minX + grid.CellSize - margin),
            point.Y,
            Math.Clamp(point.Z, minZ + margin, minZ + grid.CellSize - margin));
    }

    private void AddPoint(ref int count, Vector3 point, int cell)
    {
        if (count == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
            Array.Resize(ref pointCells, pointCells.Length * 2);
        }

        pointCells[count] = cell;
        points[count++] = point;
    }
}
