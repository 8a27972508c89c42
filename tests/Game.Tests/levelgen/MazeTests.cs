/*
 * Builds mazes with CrossPuzzleBuilder and checks the tiles in the model, the markers and the
 * state of the random generator afterwards. The central test replays each seed through
 * RecursiveMaze, a plain recursive search nested below, and demands the same tiles and the same
 * next draw. Tiles lists the model with x outside and y inside, which is the order of
 * RecursiveMaze's flat array, so the two compare directly. A builder has to run BuildDungeon
 * before its model or markers are read.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The maze builder: its start and goal, the path its search traces, and its markers.</summary>
public sealed class MazeTests
{
    /// <summary>
    /// Start and goal are the same tile, and all four steps leave the maze, so the search returns
    /// no path and there is nothing to open. The build still counts as a success.
    /// </summary>
    [Fact]
    public void AOneByOneMazeHasNowhereToGoAndStaysBlocked()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Maze(1, 1, 5);
        Assert.True(builder.BuildDungeon(config, model));
        Assert.Equal(MazeTileState.Blocked, model[0, 0]);
    }

    /// <summary>
    /// Start and goal lie at opposite ends, so the only path crosses every tile whatever the seed
    /// draws.
    /// </summary>
    [Theory]
    [InlineData(1, 9, MazeDirection.YAxisPos)]
    [InlineData(1, 9, MazeDirection.YAxisNeg)]
    [InlineData(7, 1, MazeDirection.XAxisPos)]
    public void AMazeOneTileWideIsOpenAlongItsWholeLength(int width, int height, MazeDirection direction)
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Maze(width, height, 3, direction);
        builder.BuildDungeon(config, model);
        Assert.All(Tiles(model), t => Assert.Equal(MazeTileState.Empty, t.State));
    }

    /// <summary>
    /// The builder changes the configuration it is given: width 0 and height -4 both come back as
    /// 1, and the model is sized from the corrected values.
    /// </summary>
    [Fact]
    public void SizesBelowOneAreRaisedToOneAndWrittenBack()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Maze(0, -4, 3);
        builder.BuildDungeon(config, model);
        Assert.Equal((1, 1, 1, 1), (config.mazeWidth, config.mazeHeight, model.Width, model.Height));
    }

    [Theory]
    [InlineData(MazeDirection.XAxisPos)]
    [InlineData(MazeDirection.XAxisNeg)]
    [InlineData(MazeDirection.YAxisPos)]
    [InlineData(MazeDirection.YAxisNeg)]
    public void TheSearchOnItsOwnStackTracesThePathTheRecursiveSearchDoesWithTheSameDraws(MazeDirection direction)
    {
        using var rig = new LevelRig();
        for (uint seed = 1; seed <= 20; seed++)
        {
            var (builder, config, model) = LevelRig.Maze(8, 8, seed, direction);
            builder.BuildDungeon(config, model);
            var (expected, nextDraw) = RecursiveMaze.Build(8, 8, (int)seed, direction);
            // A generator seeded alike makes the two searches comparable tile by tile; 20 seeds in
            // four directions cover 80 mazes.
            Assert.Equal(expected, Tiles(model).Select(t => t.State));

            // The same draws in the same order: the generator stands at the same place afterwards.
            Assert.Equal(nextDraw, builder.Generator.Next());

            // The open tiles hang together and reach from the start's edge to the goal's.
            var open = Tiles(model).Where(t => t.State == MazeTileState.Empty).Select(t => (t.X, t.Y)).ToHashSet();
            // A flood fill from any one open tile, through the four neighbours. Add returns false
            // for a tile already reached, so each is queued once and the loop ends; if the count
            // falls short, some open tile is cut off.
            var reached = new HashSet<(int, int)> { open.First() };
            var queue = new Queue<(int X, int Y)>(reached);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                foreach (var n in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    if (open.Contains(n) && reached.Add(n))
                    {
                        queue.Enqueue(n);
                    }
                }
            }

            Assert.Equal(open.Count, reached.Count);
            // The maze runs along x or y depending on the direction, and on that axis the start
            // and goal sit at 0 and 7 of the 8 tiles, in either order.
            bool alongX = direction is MazeDirection.XAxisPos or MazeDirection.XAxisNeg;
            Assert.Contains(open, t => (alongX ? t.Item1 : t.Item2) == 0);
            Assert.Contains(open, t => (alongX ? t.Item1 : t.Item2) == 7);
        }
    }

    /// <summary>
    /// A path may wind through a large share of the 90,000 tiles, and a search that recursed once
    /// per step would go as deep.
    /// </summary>
    [Fact]
    public void AThreeHundredSquareMazeBuildsWithoutExhaustingTheStack()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Maze(300, 300, 11);
        Assert.True(builder.BuildDungeon(config, model));
        Assert.Contains(Enumerable.Range(0, 300), x => model[x, 0] == MazeTileState.Empty);
        Assert.Contains(Enumerable.Range(0, 300), x => model[x, 299] == MazeTileState.Empty);
    }

    [Fact]
    public void EachTileBecomesAMarkerNamedAfterItsStateAtItsCentreAndTheSameSeedGivesTheSameMarkers()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Maze(5, 4, 21);
        builder.BuildDungeon(config, model);
        builder.EmitMarkers();
        var markers = builder.Markers.ToArray();
        Assert.Equal(20, markers.Length);
        // The maze's y becomes the grid's z and runs fastest, so with height 4 the second column
        // starts at index 4. Tile (0, 1) with cells of 2 by 3 is centred at x 0.5 * 2 = 1 and z
        // 1.5 * 3 = 4.5.
        Assert.Equal(new IntVector(0, 0, 1), markers[1].GridPosition);
        Assert.Equal(new Vector3(1f, 0f, 4.5f), markers[1].Position);
        Assert.Equal(new IntVector(1, 0, 0), markers[4].GridPosition);
        Assert.All(markers, m => Assert.Equal(model[m.GridPosition.X, m.GridPosition.Z].ToString(), m.Name));
        Assert.All(markers, m => Assert.Equal((-1, Vector3.Zero, Quaternion.Identity), (m.CellId, m.Metadata, Quaternion.CreateFromRotationMatrix(m.Transform))));

        var (again, againConfig, againModel) = LevelRig.Maze(5, 4, 21);
        again.BuildDungeon(againConfig, againModel);
        again.EmitMarkers();
        Assert.Equal(markers, again.Markers);
    }

    [Fact]
    public void AModelOfAnotherKindFailsTheBuild()
    {
        using var rig = new LevelRig();
        var o = new SceneObject("maze");
        using var log = Log.Capture();
        Assert.False(o.AddComponent<CrossPuzzleBuilder>().BuildDungeon(o.AddComponent<MazeConfig>(), o.AddComponent<GridModel>()));
        // The failure is reported by a false result and exactly one error in the log, not by an
        // exception.
        Assert.Equal(1, log.CountAtLeast(LogLevel.Error));
    }

    private static IEnumerable<(int X, int Y, MazeTileState State)> Tiles(MazeModel model)
    {
        for (int x = 0; x < model.Width; x++)
        {
            for (int y = 0; y < model.Height; y++)
            {
                yield return (x, y, model[x, y]);
            }
        }
    }

    /// <summary>The maze's search as first written, recursing once per tile: the search on its own stack must match it.</summary>
    private static class RecursiveMaze
    {
        public static (MazeTileState[] Tiles, int NextDraw) Build(int width, int height, int seed, MazeDirection direction)
        {
            var random = new Random(seed);
            (int, int) start;
            (int, int) goal;
            // The start is drawn before the goal, one draw each. Swapping them would exchange the
            // two values and shift the whole maze.
            switch (direction)
            {
                case MazeDirection.XAxisPos:
                    start = (0, random.Next() % height);
                    goal = (width - 1, random.Next() % height);
                    break;
                case MazeDirection.XAxisNeg:
                    start = (width - 1, random.Next() % height);
                    goal = (0, random.Next() % height);
                    break;
                case MazeDirection.YAxisPos:
                    start = (random.Next() % width, 0);
                    goal = (random.Next() % width, height - 1);
                    break;
                default:
                    start = (random.Next() % width, height - 1);
                    goal = (random.Next() % width, 0);
                    break;
            }

            var visited = new bool[width, height];
            var end = Trace(new Node(start, null), goal, visited, random, width, height);
            var tiles = Enumerable.Repeat(MazeTileState.Blocked, width * height).ToArray();
            // Walks back from the goal to the start, whose Previous is null. Tile (x, y) sits at x
            // * height + y, so (2, 3) in a maze 8 high is index 19. When the search found nothing,
            // end is null and every tile stays Blocked.
            for (var node = end; node is not null; node = node.Previous)
            {
                tiles[(node.Point.Item1 * height) + node.Point.Item2] = MazeTileState.Empty;
            }

            return (tiles, random.Next());
        }

        private static Node? Trace(Node current, (int, int) goal, bool[,] visited, Random random, int width, int height)
        {
            // The order of this list is part of the result, because the draw picks by position. A
            // draw of 7 with four left takes index 3, (0, 1); a further 7 with three left takes
            // index 1, (1, 0). Even the last remaining direction costs a draw.
            var directions = new List<(int, int)> { (-1, 0), (1, 0), (0, -1), (0, 1) };
            Node? result = null;
            while (directions.Count > 0)
            {
                int k = random.Next() % directions.Count;
                var d = directions[k];
                directions.RemoveAt(k);
                var next = (current.Point.Item1 + d.Item1, current.Point.Item2 + d.Item2);
                if (next.Item1 < 0 || next.Item1 >= width || next.Item2 < 0 || next.Item2 >= height || visited[next.Item1, next.Item2])
                {
                    continue;
                }

                // Each node points to the one it was entered from, so the path is kept without a
                // separate list. A tile is marked on entry and hence entered at most once.
                var node = new Node(next, current);
                visited[next.Item1, next.Item2] = true;
                if (next == goal)
                {
                    return node;
                }

                // Finding the goal deeper down does not end this loop: the remaining directions
                // are still drawn and explored, and a null from them keeps the earlier result.
                // Stopping here would leave the generator at another place and change NextDraw.
                result = Trace(node, goal, visited, random, width, height) ?? result;
            }

            return result;
        }

        private sealed record Node((int, int) Point, Node? Previous);
    }
}
