using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Builds a maze for the level-design engine: a grid of tiles in which one random path runs from a start tile on one
/// edge to a goal tile on the opposite edge (<see cref="mazeDirection"/>); path tiles are open, all others blocked,
/// and each tile becomes a marker named after its state ("Empty" or "Blocked"). The path comes from a randomized
/// depth-first search, walked with an explicit stack in the order and with the draws of the recursive search, so a
/// maze of any size builds without exhausting the thread's stack. The same seed gives the same maze: the builder
/// seeds its own generator from the configuration at each build. Main thread.
/// </summary>
[ContentType]
public sealed class CrossPuzzleBuilder : DungeonBuilder
{
    // The directions a trace tries, in this order, removing each as it is drawn.
    private static readonly (int X, int Y)[] Directions = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    private static readonly string[] TileNames = [nameof(MazeTileState.Empty), nameof(MazeTileState.Blocked)];

    private readonly List<Frame> trace = [];
    private Random random = new(0);
    private bool[] visited = [];
    private int width;
    private int height;

    /// <summary>The configuration of the last build.</summary>
    public MazeConfig? MazeConfig { get; private set; }

    /// <summary>The model of the last build; it receives the configuration and the tiles.</summary>
    public MazeModel? MazeModel { get; private set; }

    public MazeDirection mazeDirection { get; set; } = MazeDirection.YAxisPos;

    /// <summary>The generator of the last build, where the build left it (tests compare draws).</summary>
    internal Random Generator => random;

    public override bool BuildDungeon(DungeonConfig config, DungeonModel model)
    {
        base.BuildDungeon(config, model);
        if (model is not MazeModel maze)
        {
            Log.Error($"CrossPuzzleBuilder needs a maze model, not {model.GetType().Name}; nothing was built.");
            return false;
        }

        if (config is not MazeConfig settings)
        {
            Log.Error($"CrossPuzzleBuilder needs a maze configuration, not {config.GetType().Name}; nothing was built.");
            return false;
        }

        MazeConfig = settings;
        MazeModel = maze;
        random = new Random(unchecked((int)settings.Seed));
        maze.Config = settings;
        settings.mazeWidth = Math.Max(1, settings.mazeWidth);
        settings.mazeHeight = Math.Max(1, settings.mazeHeight);
        width = settings.mazeWidth;
        height = settings.mazeHeight;
        if (visited.Length != width * height)
        {
            visited = new bool[width * height];
        }
        else
        {
            Array.Clear(visited);
        }

        var (start, goal) = StartAndGoal();
        var end = Trace(new Node(start, null), goal);
        maze.Resize(width, height, MazeTileState.Blocked);
        for (var node = end; node is not null; node = node.previous)
        {
            maze[node.point.X, node.point.Y] = MazeTileState.Empty;
        }

        return true;
    }

    /// <summary>
    /// The base's pass (it clears the list), one marker per tile, then the marker-override volumes. The tiles start at
    /// the builder object's world position, as the office's cells do, so a maze on a path segment lies where the
    /// segment lies.
    /// </summary>
    public override void EmitMarkers()
    {
        base.EmitMarkers();
        if (MazeModel is { } maze && MazeConfig is { } config)
        {
            var size = config.gridSize;
            var origin = Transform.Position;
            for (int i = 0; i < maze.Width; i++)
            {
                for (int j = 0; j < maze.Height; j++)
                {
                    var position = origin + new Vector3((i + 0.5f) * size.X, 0f, (j + 0.5f) * size.Y);
                    EmitMarker(TileNames[(int)maze[i, j]], Matrix4x4.CreateTranslation(position), new IntVector(i, 0, j), -1, Vector3.Zero);
                }
            }
        }

        ApplyMarkerOverrideVolumes();
    }

    // The start is drawn first, then the goal.
    private (IntVector2 Start, IntVector2 Goal) StartAndGoal()
    {
        int first = random.Next();
        int second = random.Next();
        return mazeDirection switch
        {
            MazeDirection.XAxisPos => (new IntVector2(0, first % height), new IntVector2(width - 1, second % height)),
            MazeDirection.XAxisNeg => (new IntVector2(width - 1, first % height), new IntVector2(0, second % height)),
            MazeDirection.YAxisNeg => (new IntVector2(first % width, height - 1), new IntVector2(second % width, 0)),
            _ => (new IntVector2(first % width, 0), new IntVector2(second % width, height - 1)),
        };
    }

    /// <summary>
    /// The randomized depth-first search from the start node: each node draws its directions one by one from those
    /// left, visits each tile not yet visited, ends its branch at the goal, and hands the node that reached the goal
    /// back up. One frame per node on an explicit stack, in the recursive search's order.
    /// </summary>
    private Node? Trace(Node start, IntVector2 goal)
    {
        trace.Clear();
        trace.Add(new Frame(start));
        Node? found = null;
        while (trace.Count > 0)
        {
            int top = trace.Count - 1;
            var frame = trace[top];
            if (frame.Left == 0)
            {
                trace.RemoveAt(top);
                Return(frame.Result, ref found);
                continue;
            }

            var direction = frame.Take(random.Next() % frame.Left);
            trace[top] = frame;
            var next = new IntVector2(frame.Node.point.X + direction.X, frame.Node.point.Y + direction.Y);
            if ((uint)next.X >= (uint)width || (uint)next.Y >= (uint)height || visited[(next.Y * width) + next.X])
            {
                continue;
            }

            var node = new Node(next, frame.Node);
            visited[(next.Y * width) + next.X] = true;
            if (next == goal)
            {
                // The goal ends this branch at once: this frame returns the node, whatever it had found before.
                trace.RemoveAt(top);
                Return(node, ref found);
                continue;
            }

            trace.Add(new Frame(node));
        }

        return found;
    }

    // A frame returns its node to the one below, where a node (not none) becomes that frame's result.
    private void Return(Node? result, ref Node? found)
    {
        if (trace.Count == 0)
        {
            found = result;
        }
        else if (result is not null)
        {
            var below = trace[^1];
            below.Result = result;
            trace[^1] = below;
        }
    }

    /// <summary>A tile of the search and the node it was reached from (none for the start).</summary>
    public sealed class Node(IntVector2 point, Node? previous)
    {
        public IntVector2 point { get; } = point;

        public Node? previous { get; } = previous;
    }

    // One node's step of the search: the directions it has left (indices into Directions, in order) and its result.
    private struct Frame(Node node)
    {
        private int order = 0x3210;

        public Node Node { get; } = node;

        public Node? Result { get; set; }

        public int Left { get; private set; } = 4;

        /// <summary>Takes the k-th of the directions left; those after it move up one place.</summary>
        public (int X, int Y) Take(int k)
        {
            int direction = (order >> (4 * k)) & 0xF;
            int low = order & ((1 << (4 * k)) - 1);
            int high = order >> (4 * (k + 1));
            order = low | (high << (4 * k));
            Left--;
            return Directions[direction];
        }
    }
}
