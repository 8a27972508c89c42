using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The baked walkable grid of one loop: square cells in X and Z, each with the height of its ground, its area
/// (0 to 31) and whether an agent may stand there. Neighbouring walkable cells are joined when their heights differ
/// by at most the step height. Made by <see cref="NavGridBaker"/>, read by the queries. Main thread.
/// </summary>
internal sealed class NavGrid
{
    public const byte WalkableFlag = 1;
    public const byte LinkFlag = 2;

    public static readonly NavGrid Empty = new(0f, 0f, 0.25f, 0, 0, 0.4f);

    public NavGrid(float minX, float minZ, float cellSize, int width, int depth, float stepHeight)
    {
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        StepHeight = stepHeight;
        Heights = new float[width * depth];
        Areas = new byte[width * depth];
        Flags = new byte[width * depth];
        Moves = new byte[width * depth];
    }

    /// <summary>The eight steps in the order of the bits of <see cref="Moves"/>: four straight, then four diagonal.</summary>
    public static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];

    public static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    public float MinX { get; }

    public float MinZ { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public float StepHeight { get; }

    public float[] Heights { get; }

    public byte[] Areas { get; }

    public byte[] Flags { get; }

    /// <summary>
    /// Per cell, one bit per step (<see cref="StepX"/>, <see cref="StepZ"/>) that an agent may take from it, whatever
    /// the areas: onto a walkable cell joined by a step, and for a diagonal only when both cells beside it may be
    /// entered too, so that no corner is cut. Worked out once after the bake.
    /// </summary>
    public byte[] Moves { get; }

    public int CellCount => Heights.Length;

    /// <summary>Works out <see cref="Moves"/> from the walkable flags and heights.</summary>
    public void BuildMoves()
    {
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var cell = Index(x, z);
                byte moves = 0;
                if (IsWalkable(cell))
                {
                    for (var d = 0; d < 4; d++)
                    {
                        if (CanStep(cell, x + StepX[d], z + StepZ[d]))
                        {
                            moves |= (byte)(1 << d);
                        }
                    }

                    for (var d = 4; d < 8; d++)
                    {
                        var dx = StepX[d];
                        var dz = StepZ[d];
                        if (CanStep(cell, x + dx, z + dz) && CanStep(cell, x + dx, z) && CanStep(cell, x, z + dz))
                        {
                            moves |= (byte)(1 << d);
                        }
                    }
                }

                Moves[cell] = moves;
            }
        }
    }

    private bool CanStep(int from, int x, int z)
    {
        if (!InGrid(x, z))
        {
            return false;
        }

        var to = Index(x, z);
        return IsWalkable(to) && Joined(from, to);
    }

    public int CellX(float x) => (int)MathF.Floor((x - MinX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - MinZ) / CellSize);

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int Index(int x, int z) => (z * Width) + x;

    public bool IsWalkable(int cell) => (Flags[cell] & WalkableFlag) != 0;

    /// <summary>Walkable and of an area in the mask.</summary>
    public bool IsOpen(int cell, int areaMask) => (Flags[cell] & WalkableFlag) != 0 && (areaMask & (1 << Areas[cell])) != 0;

    /// <summary>Whether an agent steps between the two cells (their heights differ by no more than a step).</summary>
    public bool Joined(int a, int b) => MathF.Abs(Heights[a] - Heights[b]) <= StepHeight;

    /// <summary>The middle of a cell's ground.</summary>
    public Vector3 Center(int cell)
    {
        var x = cell % Width;
        var z = cell / Width;
        return new Vector3(MinX + ((x + 0.5f) * CellSize), Heights[cell], MinZ + ((z + 0.5f) * CellSize));
    }

    /// <summary>The point of a cell's ground square nearest to the position.</summary>
    public Vector3 ClosestPointOnCell(int cell, Vector3 position)
    {
        var x = cell % Width;
        var z = cell / Width;
        var minX = MinX + (x * CellSize);
        var minZ = MinZ + (z * CellSize);
        return new Vector3(
            Math.Clamp(position.X, minX, minX + CellSize),
            Heights[cell],
            Math.Clamp(position.Z, minZ, minZ + CellSize));
    }

    /// <summary>
    /// The open cell whose ground lies nearest to the position (straight-line distance), within the distance;
    /// rings of cells are searched outward and the search stops once a ring cannot hold anything nearer.
    /// </summary>
    public bool TryNearest(Vector3 position, float maxDistance, int areaMask, out int bestCell, out Vector3 bestPoint)
    {
        bestCell = -1;
        bestPoint = default;
        if (CellCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return false;
        }

        // Far outside the grid: nothing lies within reach (and the cell numbers would overflow).
        var outX = MathF.Max(0f, MathF.Max(MinX - position.X, position.X - (MinX + (Width * CellSize))));
        var outZ = MathF.Max(0f, MathF.Max(MinZ - position.Z, position.Z - (MinZ + (Depth * CellSize))));
        if ((outX * outX) + (outZ * outZ) > maxDistance * maxDistance)
        {
            return false;
        }

        var cx = CellX(position.X);
        var cz = CellZ(position.Z);
        var best = maxDistance * maxDistance;
        var reach = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Math.Max(Width, Depth) + 1);

        // Only rings that overlap the grid are worth visiting.
        var first = Math.Max(0, Math.Max(Math.Max(-cx - 1, cx - Width), Math.Max(-cz - 1, cz - Depth)));
        for (var ring = first; ring <= reach; ring++)
        {
            // A cell of this ring is at least (ring - 1) cells away horizontally.
            var gap = Math.Max(0, ring - 1) * CellSize;
            if (gap * gap > best)
            {
                break;
            }

            for (var dz = -ring; dz <= ring; dz++)
            {
                var z = cz + dz;
                if ((uint)z >= (uint)Depth)
                {
                    continue;
                }

                var edgeRow = dz == -ring || dz == ring;
                var step = edgeRow ? 1 : 2 * ring;
                for (var dx = -ring; dx <= ring; dx += Math.Max(step, 1))
                {
                    var x = cx + dx;
                    if ((uint)x >= (uint)Width)
                    {
                        continue;
                    }

                    var cell = Index(x, z);
                    if (!IsOpen(cell, areaMask))
                    {
                        continue;
                    }

                    var point = ClosestPointOnCell(cell, position);
                    var distance = Vector3.DistanceSquared(point, position);
                    if (distance <= best)
                    {
                        best = distance;
                        bestCell = cell;
                        bestPoint = point;
                    }
                }
            }
        }

        return bestCell >= 0;
    }
}
