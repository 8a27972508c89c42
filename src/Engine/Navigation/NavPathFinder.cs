using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over the navigation grid with eight neighbours (no cutting of corners), off-mesh links as extra edges and a
/// weighted octile estimate (skipped when the target is in plain sight), then string pulling: the cell path is reduced to its turns, and each turn that the previous
/// kept corner sees past (a straight line over open, stepped cells) is dropped. A target that cannot be reached
/// gives the path to the reached cell nearest to it. Its buffers are sized to the grid once and reused, so a query
/// allocates nothing. Main thread.
/// </summary>
internal sealed class NavPathFinder
{
    private const float Diagonal = 1.41421356f;

    // The estimate counts half again: the search heads for the target instead of widening around every wall, which
    // on a 100 m field with twenty walls takes a thirteenth of the cells. Paths may come out longer than the
    // shortest (at most by half in theory); after string pulling the measured ones were within one per cent.
    private const float EstimateWeight = 1.5f;

    // The step code of a node: 0 to 7 the step (NavGrid.StepX/StepZ) it was reached by, or one of these.
    private const int StartCode = 8;
    private const int LinkCode = 9;

    // One small record per cell, so that a step of the search touches few cache lines.
    private Node[] nodes = [];
    private int[] viaLink = [];
    private int generation;
    private HeapEntry[] heap = new HeapEntry[256];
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

        // In plain sight the straight line is the path, and no search is needed.
        if (LineOfSight(grid, Inside(grid, startPoint, startCell), Inside(grid, goalPoint, goalCell), areaMask))
        {
            path.Add(startPoint, null);
            path.Add(goalPoint, null);
            path.Finish(NavMeshPathStatus.PathComplete);
            LastExpanded = 0;
            return NavMeshPathStatus.PathComplete;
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
        if (nodes.Length < cells)
        {
            nodes = new Node[cells];
            viaLink = new int[cells];
            generation = 0;
        }

        generation += 2;
        if (generation >= Node.MaxStamp - 2)
        {
            Array.Clear(nodes);
            generation = 2;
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
        Open(start, 0f, StartCode, bestEstimate * EstimateWeight);
        var expanded = 0;
        var filterAreas = areaMask != NavMesh.AllAreas;
        var diagonal = size * Diagonal;
        Span<int> offsets = stackalloc int[8];
        for (var d = 0; d < 8; d++)
        {
            offsets[d] = NavGrid.StepX[d] + (NavGrid.StepZ[d] * width);
        }

        while (heapCount > 0)
        {
            var current = Pop();
            ref var node = ref nodes[current];
            if (node.Stamp == generation + 1)
            {
                continue;
            }

            node.Close(generation + 1);
            expanded++;
            if (current == goal)
            {
                best = goal;
                break;
            }

            var cx = current % width;
            var cz = current / width;
            var g = node.Cost;
            var h = Estimate(cx, cz, goalX, goalZ, size);
            if (h < bestEstimate)
            {
                bestEstimate = h;
                best = current;
            }

            var moves = grid.Moves[current];
            for (var d = 0; moves != 0; d++, moves >>= 1)
            {
                if ((moves & 1) == 0)
                {
                    continue;
                }

                var nx = cx + NavGrid.StepX[d];
                var nz = cz + NavGrid.StepZ[d];
                var next = current + offsets[d];
                if (nodes[next].Stamp == generation + 1)
                {
                    continue;
                }

                // The moves ignore areas; a mask also keeps the cells beside a diagonal to its areas.
                if (filterAreas && (!grid.IsOpen(next, areaMask)
                    || (d >= 4 && (!grid.IsOpen(current + NavGrid.StepX[d], areaMask) || !grid.IsOpen(current + (NavGrid.StepZ[d] * width), areaMask)))))
                {
                    continue;
                }

                Relax(next, g + (d >= 4 ? diagonal : size), d, Estimate(nx, nz, goalX, goalZ, size));
            }

            if (world.IsLinkEnd(current))
            {
                var ends = world.LinkEnds;
                for (var i = 0; i < ends.Count; i++)
                {
                    var end = ends[i];
                    if (end.FromCell != current || nodes[end.ToCell].Stamp == generation + 1 || !grid.IsOpen(end.ToCell, areaMask))
                    {
                        continue;
                    }

                    if (Relax(end.ToCell, g + end.Cost, LinkCode, Estimate(end.ToCell % width, end.ToCell / width, goalX, goalZ, size)))
                    {
                        viaLink[end.ToCell] = i;
                    }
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

    /// <summary>Opens the cell with the cost when that is lower than what it holds; answers whether it did.</summary>
    private bool Relax(int cell, float g, int code, float estimate)
    {
        ref var node = ref nodes[cell];
        if (node.Stamp == generation && node.Cost <= g)
        {
            return false;
        }

        Open(cell, g, code, g + (estimate * EstimateWeight));
        return true;
    }

    private void Open(int cell, float g, int code, float key)
    {
        nodes[cell] = new Node(g, generation, code);
        Push(key, cell);
    }

    private void Push(float key, int cell)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }

        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heap[up].Key <= key)
            {
                break;
            }

            heap[i] = heap[up];
            i = up;
        }

        heap[i] = new HeapEntry(key, cell);
    }

    private int Pop()
    {
        var top = heap[0].Cell;
        var last = heap[--heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && heap[child + 1].Key < heap[child].Key)
            {
                child++;
            }

            if (heap[child].Key >= last.Key)
            {
                break;
            }

            heap[i] = heap[child];
            i = child;
        }

        if (heapCount > 0)
        {
            heap[i] = last;
        }

        return top;
    }

    /// <summary>The cell a node was reached from, by its step code; -1 for the start.</summary>
    private int ParentOf(NavWorld world, NavGrid grid, int cell)
    {
        var code = nodes[cell].Code;
        return code switch
        {
            StartCode => -1,
            LinkCode => world.LinkEnds[viaLink[cell]].FromCell,
            _ => cell - NavGrid.StepX[code] - (NavGrid.StepZ[code] * grid.Width),
        };
    }

    /// <summary>Walks the parents back from the end, then string-pulls each stretch between links into the path.</summary>
    private void Build(NavWorld world, NavGrid grid, Vector3 startPoint, int endCell, Vector3 endPoint, int areaMask, NavMeshPath path)
    {
        var count = 0;
        for (var cell = endCell; cell >= 0; cell = ParentOf(world, grid, cell))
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
            var linkIndex = i < count && nodes[cellPath[i]].Code == LinkCode ? viaLink[cellPath[i]] + 1 : 0;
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
    private Vector3 Inside(NavGrid grid, int index) => Inside(grid, points[index], pointCells[index]);

    private static Vector3 Inside(NavGrid grid, Vector3 point, int cell)
    {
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

    /// <summary>
    /// The search state of one cell in eight bytes: its cost so far, and a stamp (the search's generation while the
    /// cell is open, the generation + 1 once it is closed, anything else when this search has not touched it) packed
    /// with the step code that tells where the cell was reached from.
    /// </summary>
    private struct Node(float cost, int stamp, int code)
    {
        public const int MaxStamp = int.MaxValue >> 4;

        private int meta = (stamp << 4) | code;

        public readonly float Cost { get; } = cost;

        public readonly int Stamp => meta >> 4;

        public readonly int Code => meta & 15;

        public void Close(int closedStamp) => meta = (closedStamp << 4) | (meta & 15);
    }

    private readonly record struct HeapEntry(float Key, int Cell);
}
