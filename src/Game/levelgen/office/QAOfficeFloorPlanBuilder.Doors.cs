using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

public sealed partial class QAOfficeFloorPlanBuilder
{
    /// <summary>
    /// The doors of storey <paramref name="y"/>: the storey's cells fall into islands (the connected cells of one
    /// chunk that connects doors), and from each island in id order the islands are joined along one random spanning
    /// tree, neighbouring halls before rooms. The connection walks an explicit stack in the order a recursive walk
    /// would take, with the same draws, so a building of many rooms cannot exhaust the thread's stack.
    /// </summary>
    internal static void CreateDoors(FloorChunkRegistry chunks, FloorDoorRegistry doors, IntVector size, int y, Random random)
    {
        int width = size.X;
        int length = size.Z;
        if (width <= 0 || length <= 0)
        {
            return;
        }

        var islands = new Islands(width, length);
        int nextIsland = 0;
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < length; z++)
            {
                if (!islands.Visited[islands.Index(x, z)])
                {
                    islands.Visited[islands.Index(x, z)] = true;
                    islands.Fill(chunks, new IntVector(x, y, z), nextIsland);
                    nextIsland++;
                }
            }
        }

        islands.FindAdjacencies();
        new IslandConnector(islands, nextIsland, doors, random).ConnectAll();
    }

    /// <summary>The islands of one storey: their cells, the cell-to-node table and the adjacencies by island.</summary>
    private sealed class Islands(int width, int length)
    {
        private readonly Queue<IntVector> queue = new();

        public bool[] Visited { get; } = new bool[width * length];

        public List<FloorIslandNode> Nodes { get; } = [];

        public FloorIslandNode?[] NodeAt { get; } = new FloorIslandNode?[width * length];

        public List<FloorIslandAdjacency> Adjacencies { get; } = [];

        public Dictionary<int, List<FloorIslandAdjacency>> ByIsland { get; } = [];

        public IslandNodePriorityPredicate Priority { get; } = new();

        public int Index(int x, int z) => (x * length) + z;

        public bool Inside(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)length;

        /// <summary>Flood-fills the chunk at the start cell from there, as island <paramref name="id"/>.</summary>
        public void Fill(FloorChunkRegistry chunks, IntVector start, int id)
        {
            var chunk = chunks.GetChunkAt(start);
            if (chunk is null || !chunk.ConnectDoors)
            {
                return;
            }

            queue.Clear();
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var cell = queue.Dequeue();
                if (!chunk.Bounds.ContainsGround(cell.X, cell.Z))
                {
                    continue;
                }

                var node = new FloorIslandNode { IslandId = id, Chunk = chunk, Location = cell };
                Nodes.Add(node);
                NodeAt[Index(cell.X, cell.Z)] = node;
                Visit(chunks, chunk, cell with { X = cell.X - 1 });
                Visit(chunks, chunk, cell with { X = cell.X + 1 });
                Visit(chunks, chunk, cell with { Z = cell.Z + 1 });
                Visit(chunks, chunk, cell with { Z = cell.Z - 1 });
            }
        }

        /// <summary>The adjacencies along +x and then +z of each cell, grouped under both islands, and each island's chunk.</summary>
        public void FindAdjacencies()
        {
            for (int x = 0; x < width; x++)
            {
                for (int z = 0; z < length; z++)
                {
                    if (NodeAt[Index(x, z)] is not { } node)
                    {
                        continue;
                    }

                    Adjoin(node, x + 1, z);
                    Adjoin(node, x, z + 1);
                }
            }

            foreach (var adjacency in Adjacencies)
            {
                List(adjacency.A.IslandId).Add(adjacency);
                List(adjacency.B.IslandId).Add(adjacency);
            }

            foreach (var node in Nodes)
            {
                Priority.IslandToChunkMap.TryAdd(node.IslandId, node.Chunk!);
            }
        }

        private void Visit(FloorChunkRegistry chunks, FloorChunk chunk, IntVector cell)
        {
            if (Inside(cell.X, cell.Z) && !Visited[Index(cell.X, cell.Z)] && chunks.GetChunkAt(cell)?.Id == chunk.Id)
            {
                Visited[Index(cell.X, cell.Z)] = true;
                queue.Enqueue(cell);
            }
        }

        private void Adjoin(FloorIslandNode node, int x, int z)
        {
            if (Inside(x, z) && NodeAt[Index(x, z)] is { } other && other.IslandId != node.IslandId)
            {
                Adjacencies.Add(new FloorIslandAdjacency(node, other));
            }
        }

        private List<FloorIslandAdjacency> List(int island)
        {
            if (!ByIsland.TryGetValue(island, out var list))
            {
                list = [];
                ByIsland[island] = list;
            }

            return list;
        }
    }

    /// <summary>
    /// Joins the islands of a storey: from island I, its neighbouring islands by score (highest first, ties in order
    /// of first appearance), each not yet reached joined by a door on a random adjacency and then joined onward
    /// before the next neighbour of I is looked at.
    /// </summary>
    private sealed class IslandConnector(Islands islands, int islandCount, FloorDoorRegistry doors, Random random)
    {
        private readonly bool[] reached = new bool[islandCount];
        private readonly Stack<(int Island, List<int> Order, int Next)> walk = new();
        private readonly List<FloorIslandAdjacency> between = [];

        public void ConnectAll()
        {
            for (int island = 0; island < islandCount; island++)
            {
                Connect(island);
            }
        }

        private void Connect(int root)
        {
            Enter(root);
            while (walk.Count > 0)
            {
                var (island, order, next) = walk.Pop();
                if (next >= order.Count)
                {
                    continue;
                }

                walk.Push((island, order, next + 1));
                int neighbour = order[next];
                if (reached[neighbour])
                {
                    continue;
                }

                between.Clear();
                foreach (var adjacency in islands.ByIsland[island])
                {
                    if (adjacency.A.IslandId == neighbour || adjacency.B.IslandId == neighbour)
                    {
                        between.Add(adjacency);
                    }
                }

                if (between.Count > 0)
                {
                    var door = between[random.Next(0, between.Count)];
                    doors.Register(door.A.Location, door.B.Location);
                    Enter(neighbour);
                }
            }
        }

        // The step a recursive walk takes on entering an island: mark it, and queue its neighbours in score order.
        private void Enter(int island)
        {
            if (reached[island])
            {
                return;
            }

            reached[island] = true;
            if (!islands.ByIsland.TryGetValue(island, out var adjacencies) || adjacencies.Count == 0)
            {
                return;
            }

            var order = new List<int>();
            foreach (var adjacency in adjacencies)
            {
                AddOnce(order, adjacency.A.IslandId, island);
                AddOnce(order, adjacency.B.IslandId, island);
            }

            SortByScore(order);
            walk.Push((island, order, 0));
        }

        private static void AddOnce(List<int> order, int id, int self)
        {
            if (id != self && !order.Contains(id))
            {
                order.Add(id);
            }
        }

        // Insertion sort: stable, so islands of equal score keep their order of first appearance.
        private void SortByScore(List<int> order)
        {
            for (int i = 1; i < order.Count; i++)
            {
                int id = order[i];
                int j = i - 1;
                while (j >= 0 && islands.Priority.Compare(id, order[j]) < 0)
                {
                    order[j + 1] = order[j];
                    j--;
                }

                order[j + 1] = id;
            }
        }
    }
}
