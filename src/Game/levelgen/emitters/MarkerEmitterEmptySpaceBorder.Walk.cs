using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

public sealed partial class MarkerEmitterEmptySpaceBorder
{
    /// <summary>
    /// Links the outline's points to their neighbours and walks each outline: which points are straight runs,
    /// corners (with their headings and the sum of turns) or single walls, and how far each run reaches to the next
    /// corner.
    /// </summary>
    private sealed class OutlineWalk(List<Node> nodes)
    {
        private readonly HashSet<Node> visited = [];
        private readonly HashSet<Node> depth = [];
        private readonly HashSet<Node> ignore = [];
        private readonly List<Node> outline = [];
        private readonly List<Node> run = [];

        /// <summary>
        /// Each point's neighbours among the points not yet marked visited (the last of each side, in order, when
        /// several share a place at different heights); a point with at most one is marked visited and left out of
        /// every walk.
        /// </summary>
        public void Link()
        {
            var byPlace = new Dictionary<(int X, int Z), List<Node>>();
            foreach (var node in nodes)
            {
                var key = (node.owner.point.X, node.owner.point.Z);
                if (!byPlace.TryGetValue(key, out var list))
                {
                    list = [];
                    byPlace[key] = list;
                }

                list.Add(node);
            }

            foreach (var node in nodes)
            {
                var p = node.owner.point;
                int count = 0;
                node.left = Last(byPlace, node, p.X - 1, p.Z, ref count);
                node.right = Last(byPlace, node, p.X + 1, p.Z, ref count);
                node.back = Last(byPlace, node, p.X, p.Z - 1, ref count);
                node.front = Last(byPlace, node, p.X, p.Z + 1, ref count);
                node.connectionCount = count;
                if (count <= 1)
                {
                    visited.Add(node);
                    depth.Add(node);
                    ignore.Add(node);
                }
            }
        }

        /// <summary>Traces outlines from start points until none is left, at most the limit.</summary>
        public void TraceAll()
        {
            for (int i = 0; i < MaxOutlines; i++)
            {
                var start = PickStart();
                if (start is null)
                {
                    return;
                }

                int before = 0;
                foreach (var node in nodes)
                {
                    if (!ignore.Contains(node) && node.owner.point.Z == start.owner.point.Z && node.owner.point.X < start.owner.point.X)
                    {
                        before++;
                    }
                }

                Trace(start, before % 2 == 1);
                visited.Add(start);
            }
        }

        private Node? Last(Dictionary<(int, int), List<Node>> byPlace, Node node, int x, int z, ref int count)
        {
            Node? found = null;
            if (byPlace.TryGetValue((x, z), out var list))
            {
                foreach (var other in list)
                {
                    if (other != node && !visited.Contains(other))
                    {
                        found = other;
                        count++;
                    }
                }
            }

            return found;
        }

        // Among the points not yet visited with neither a left nor a back neighbour, the first, replaced by any later
        // one that lies at no greater x and no greater z.
        private Node? PickStart()
        {
            Node? candidate = null;
            foreach (var node in nodes)
            {
                if (visited.Contains(node) || node.left is not null || node.back is not null)
                {
                    continue;
                }

                if (candidate is null || (node.owner.point.X <= candidate.owner.point.X && node.owner.point.Z <= candidate.owner.point.Z))
                {
                    candidate = node;
                }
            }

            return candidate;
        }

        private void Trace(Node start, bool inversed)
        {
            float heading = 0f;
            float sum = 0f;
            float previousTurn = 0f;
            var previous = Direction.None;
            var current = start;
            var from = Direction.None;
            outline.Clear();
            while (true)
            {
                var step = Next(current, from, visited);
                if (step is { } moving)
                {
                    visited.Add(moving.To);
                }

                var direction = step?.Moved ?? Direction.None;
                float turn = step?.Turn ?? 0f;
                var point = current.owner;
                if (direction == previous)
                {
                    point.mType = MarkerType.Wall;
                    point.Angle = heading;
                }
                else
                {
                    point.mType = MarkerType.Corner;
                    point.BeforeAngle = heading;
                    heading += turn;
                    if (heading > 360f)
                    {
                        heading -= 360f;
                    }
                    else if (heading < 0f)
                    {
                        heading += 360f;
                    }

                    point.AfterAngle = heading;
                    float g = previousTurn - turn;
                    if (previousTurn > 0f)
                    {
                        g = MathF.Max(g, 90f);
                    }
                    else if (previousTurn < 0f)
                    {
                        g = MathF.Min(g, -90f);
                    }

                    sum += g;
                    previousTurn = turn;
                    point.Angle = sum;
                }

                point.inversed = inversed;
                outline.Add(current);
                if (step is not { } next)
                {
                    if (!(outline.Count >= 4 && Distance(start.owner.point, current.owner.point) <= 1.5f))
                    {
                        foreach (var node in outline)
                        {
                            node.owner.mType = MarkerType.SingleWall;
                        }
                    }

                    break;
                }

                if (outline.Count >= MaxOutlineNodes || next.To == start)
                {
                    break;
                }

                current = next.To;
                from = next.EnteredFrom;
                previous = direction;
            }

            FreeSizes(start);
        }

        // Walks the outline again against the depth set and gives each point the steps to the next corner ahead
        // (round the outline when it closes on its start; to the end of the run when no corner follows).
        private void FreeSizes(Node start)
        {
            run.Clear();
            run.Add(start);
            var current = start;
            var from = Direction.None;
            bool closed = false;
            while (Next(current, from, depth) is { } step)
            {
                depth.Add(step.To);
                if (step.To == start)
                {
                    closed = true;
                    break;
                }

                run.Add(step.To);
                if (run.Count >= MaxOutlineNodes)
                {
                    break;
                }

                current = step.To;
                from = step.EnteredFrom;
            }

            int n = run.Count;
            int firstCorner = run.FindIndex(node => node.owner.mType == MarkerType.Corner);
            int ahead = -1;
            for (int i = n - 1; i >= 0; i--)
            {
                var point = run[i].owner;
                if (point.mType == MarkerType.Corner)
                {
                    ahead = i;
                    point.freeSize = 0;
                }
                else if (ahead >= 0)
                {
                    point.freeSize = ahead - i;
                }
                else if (closed && firstCorner >= 0)
                {
                    point.freeSize = n - i + firstCorner;
                }
                else
                {
                    point.freeSize = n - 1 - i;
                }
            }
        }

        private static float Distance(IntVector a, IntVector b)
        {
            float dx = a.X - b.X;
            float dy = a.Y - b.Y;
            float dz = a.Z - b.Z;
            return MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
        }

        /// <summary>
        /// The move from a point: the first of front, left, right and back that exists, is not the side it was entered
        /// from and is not in the set; with the way moved, the side of the next point it enters by, and the turn.
        /// </summary>
        private static Step? Next(Node node, Direction from, HashSet<Node> against)
        {
            foreach (var to in (ReadOnlySpan<Direction>)[Direction.Front, Direction.Left, Direction.Right, Direction.Back])
            {
                if (to == from)
                {
                    continue;
                }

                var next = to switch
                {
                    Direction.Front => node.front,
                    Direction.Left => node.left,
                    Direction.Right => node.right,
                    _ => node.back,
                };
                if (next is null || against.Contains(next))
                {
                    continue;
                }

                return new Step(next, to, Opposite(to), Turn(to, from));
            }

            return null;
        }

        private static Direction Opposite(Direction to) => to switch
        {
            Direction.Front => Direction.Back,
            Direction.Back => Direction.Front,
            Direction.Left => Direction.Right,
            _ => Direction.Left,
        };

        // The turn of a move by the way it goes and the side the point was entered from.
        private static float Turn(Direction to, Direction from) => (to, from) switch
        {
            (Direction.Front, Direction.None) => 90f,
            (Direction.Front, Direction.Left) => -90f,
            (Direction.Front, Direction.Right) => 90f,
            (Direction.Left, Direction.Back) => -90f,
            (Direction.Left, Direction.Front) => 90f,
            (Direction.Right, Direction.Back) => 90f,
            (Direction.Right, Direction.Front) => -90f,
            (Direction.Back, Direction.Left) => 90f,
            (Direction.Back, Direction.Right) => -90f,
            _ => 0f,
        };

        private readonly record struct Step(Node To, Direction Moved, Direction EnteredFrom, float Turn);
    }
}
