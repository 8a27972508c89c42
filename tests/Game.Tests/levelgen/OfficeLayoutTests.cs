/*
 * Checks the layout half of the office builder: which chunks and doors a size, seed and
 * configuration give, and when a layout is cut short or refused. Most tests let LevelRig make a
 * builder, change its configuration and build, then read the chunks from the model and the doors
 * from the builder's DoorManager. Two call CreateDoors directly on a chunk registry, so that the
 * door step is seen alone. RecursiveDoors is a second, plainer form of that step, and serves as
 * the measure for the builder's own. Every test holds a LevelRig until it ends.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The office builder's layout: hall splits, room splits, the chunk and door registries and the doors' spanning tree.</summary>
public sealed class OfficeLayoutTests
{
    // Seed 7, 12 × 1 × 12, rooms 2 to 4, halls 1 wide, hall splits above an area of 20: (id, type, x, z, size x, size z).
    private static readonly (int, FloorChunkType, int, int, int, int)[] GoldenChunks =
    [
        (4, FloorChunkType.Hall, 0, 5, 12, 1), (7, FloorChunkType.Hall, 8, 6, 1, 6), (10, FloorChunkType.Hall, 4, 6, 1, 6),
        (13, FloorChunkType.Hall, 0, 8, 4, 1), (16, FloorChunkType.Hall, 4, 0, 1, 5), (19, FloorChunkType.Hall, 9, 0, 1, 5),
        (21, FloorChunkType.Room, 9, 8, 3, 4), (20, FloorChunkType.Room, 9, 6, 3, 2), (23, FloorChunkType.Room, 5, 9, 3, 3),
        (22, FloorChunkType.Room, 5, 6, 3, 3), (12, FloorChunkType.Room, 0, 9, 4, 3), (11, FloorChunkType.Room, 0, 6, 4, 2),
        (25, FloorChunkType.Room, 10, 2, 2, 3), (24, FloorChunkType.Room, 10, 0, 2, 2), (27, FloorChunkType.Room, 5, 2, 4, 3),
        (26, FloorChunkType.Room, 5, 0, 4, 2), (29, FloorChunkType.Room, 0, 2, 4, 3), (28, FloorChunkType.Room, 0, 0, 4, 2),
    ];

    // Its doors, as (x, z) of both cells, in the order they were made.
    private static readonly ((int, int), (int, int))[] GoldenDoors =
    [
        ((3, 0), (4, 0)), ((4, 4), (4, 5)), ((4, 5), (4, 6)), ((3, 8), (4, 8)), ((3, 7), (3, 8)), ((0, 8), (0, 9)),
        ((4, 7), (5, 7)), ((7, 8), (8, 8)), ((7, 11), (8, 11)), ((8, 6), (9, 6)), ((9, 7), (9, 8)), ((9, 4), (9, 5)),
        ((8, 0), (9, 0)), ((5, 1), (5, 2)), ((9, 1), (10, 1)), ((10, 1), (10, 2)), ((2, 4), (2, 5)),
    ];

    /// <summary>
    /// Chunks and doors are compared as ordered arrays, so a change in the order of splits or
    /// random draws fails here even if the same rooms come out. The second build with seed 7 shows
    /// that nothing carries over from the first.
    /// </summary>
    [Fact]
    public void TheSameSeedLaysTheSameChunksAndDoorsAndAnotherSeedOthers()
    {
        using var rig = new LevelRig();
        var (chunks, doors) = Golden(7);
        Assert.Equal(GoldenChunks, chunks);
        Assert.Equal(GoldenDoors, doors);
        var again = Golden(7);
        Assert.Equal(chunks, again.Chunks);
        Assert.Equal(doors, again.Doors);

        var (other, otherDoors) = Golden(8);
        Assert.NotEqual(GoldenChunks, other);
        Assert.NotEqual(GoldenDoors, otherDoors);

        // The layout covers the storey exactly, and its doors join every chunk: one door fewer than chunks.
        Assert.Equal(144, chunks.Sum(c => c.Item5 * c.Item6));
        // Joining n chunks without a ring takes n - 1 doors: 18 chunks, 17 doors.
        Assert.Equal(chunks.Length - 1, doors.Length);
    }

    [Theory]
    [InlineData(4, 4, 16, 3, 5)] // area 16 not above 16: one block, no hall; 16 ≤ 25 with no split chance: one room
    [InlineData(3, 3, 9, 3, 5)] // area 9 = 3²: one room
    [InlineData(2, 5, 10, 2, 5)] // a block at its longest size: one room
    public void AStoreyNotAboveTheHallAreaIsOneBlockAndOneRoomWithoutDoors(int x, int z, int hallArea, int minRoom, int maxRoom)
    {
        using var rig = new LevelRig();
        // The arguments are the building's size in cells, the seed and a change to the
        // configuration made before the build.
        var (builder, config, model) = LevelRig.Office(new Vector3(x, 1, z), 3, c => (c.MinRoomChunkArea, c.MinRoomSize, c.MaxRoomSize) = (hallArea, minRoom, maxRoom));
        LevelRig.Build(builder, config, model);
        var room = Assert.Single(model.Chunks);
        Assert.Equal(FloorChunkType.Room, room.ChunkType);
        // The single room has to span the whole storey, from the origin to the full size.
        Assert.Equal(new IntBounds(IntVector.Zero, new IntVector(x, 1, z)), room.Bounds);
        Assert.Empty(builder.DoorManager.Doors);
    }

    [Fact]
    public void AFourLongBlockWithRoomsOfTwoAndAHallOfOneSplitsTwoHallOne()
    {
        using var rig = new LevelRig();

        // The hall split's draw bound is max(0, 4 - 1 - 4 + 1) = 0: the first room is 2 long, the hall 1, the second 1.
        var (builder, config, model) = LevelRig.Office(new Vector3(4, 1, 1), 3, c => (c.MinRoomSize, c.MaxRoomSize, c.HallWidth, c.MinRoomChunkArea) = (2, 2, 1, 3));
        LevelRig.Build(builder, config, model);
        // Sorting by x makes the check independent of the order in which the splits add their
        // chunks.
        var byX = model.Chunks.OrderBy(c => c.Bounds.X).Select(c => (c.ChunkType, c.Bounds.X, c.Bounds.Width)).ToArray();
        Assert.Equal([(FloorChunkType.Room, 0, 2), (FloorChunkType.Hall, 2, 1), (FloorChunkType.Room, 3, 1)], byX);
        // The hall lies between the rooms, so each room has one door to it and none to the other.
        Assert.Equal(2, builder.DoorManager.Doors.Count);
    }

    [Fact]
    public void FromEachIslandNeighbouringHallsAreJoinedBeforeRooms()
    {
        using var rig = new LevelRig();

        // A (island 0) meets room B along its front first and hall H along its right after; H scores higher, so A's
        // door goes to H, H's to B, and A and B, reached already, get none.
        var registry = new FloorChunkRegistry();
        var a = Chunk(registry, FloorChunkType.Room, 0, 0, 2, 2);
        var b = Chunk(registry, FloorChunkType.Room, 0, 2, 2, 2);
        var h = Chunk(registry, FloorChunkType.Hall, 2, 0, 1, 4);
        // The cell positions are cached after all three chunks are registered and before
        // CreateDoors, which finds chunks by cell.
        registry.CacheChunkPositions();
        var doors = new FloorDoorRegistry();
        QAOfficeFloorPlanBuilder.CreateDoors(registry, doors, new IntVector(3, 1, 4), 0, new Random(1));

        var joined = doors.Doors.Select(d => (registry.GetChunkAt(d.A)!, registry.GetChunkAt(d.B)!)).ToArray();
        // The walk goes from H to B, yet the pair reads (b, h): a door lists the cell with the
        // smaller x or z first, whichever way it was reached.
        Assert.Equal([(a, h), (b, h)], joined);

        // Scored in turn: a hall 1000, a room 500, a new chunk without a set type 0, the same
        // marked reachable -500, and island 4, which has no entry in the map, -1000.
        var predicate = new QAOfficeFloorPlanBuilder.IslandNodePriorityPredicate();
        predicate.IslandToChunkMap[0] = h;
        predicate.IslandToChunkMap[1] = b;
        predicate.IslandToChunkMap[2] = new FloorChunkRegistry().Create();
        predicate.IslandToChunkMap[3] = new FloorChunkRegistry().Create();
        predicate.IslandToChunkMap[3].Reachable = true;
        Assert.Equal([1000, 500, 0, -500, -1000], new[] { 0, 1, 2, 3, 4 }.Select(predicate.Score));
    }

    /// <summary>
    /// Runs both forms of the door step over the same chunks, for three building shapes, twelve
    /// seeds and two storeys, and wants the same doors in the same order.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 20)]
    [InlineData(20, 9, 14)]
    [InlineData(30, 30, 12)]
    public void TheDoorWalkOnItsOwnStackJoinsTheIslandsAsTheRecursiveWalkDoes(int x, int z, int hallArea)
    {
        using var rig = new LevelRig();
        for (uint seed = 1; seed <= 12; seed++)
        {
            var (builder, config, model) = LevelRig.Office(new Vector3(x, 2, z), seed, c => (c.MinRoomSize, c.MaxRoomSize, c.HallWidth, c.MinRoomChunkArea) = (2, 4, 1, hallArea));
            LevelRig.Build(builder, config, model);
            for (int y = 0; y < 2; y++)
            {
                // Each form gets an empty registry and its own Random of the same seed, so neither
                // sees the other's doors or uses up its draws. The doors the build itself made are
                // left out of the comparison.
                var walked = new FloorDoorRegistry();
                var walkRandom = new Random((int)seed);
                QAOfficeFloorPlanBuilder.CreateDoors(builder.ChunkDB, walked, builder.BuildingSize, y, walkRandom);
                var recursed = new FloorDoorRegistry();
                var recursionRandom = new Random((int)seed);
                RecursiveDoors.Create(builder.ChunkDB, recursed, builder.BuildingSize, y, recursionRandom);

                Assert.Equal(recursed.Doors, walked.Doors);
                // Equal doors alone could hide an extra draw at the end; the next number agrees
                // only while both generators are at the same point.
                Assert.Equal(recursionRandom.Next(), walkRandom.Next());
            }
        }
    }

    [Fact]
    public void ASkippedLayoutKeepsTheLastRegistriesAndItsMarkerStepEmitsNothing()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Office(new Vector3(6, 1, 6), 2, c => (c.MinRoomSize, c.MinRoomChunkArea) = (3, 10));
        Assert.NotEmpty(LevelRig.Build(builder, config, model));
        // Keeps the registry of the good build, to show by reference below that a skipped layout
        // does not replace it.
        var chunks = builder.ChunkDB;

        // An area of 2 is below the room size of 3, which the builder refuses. The build then
        // returns no marker names, although the chunks of the last layout are still in the
        // registry.
        config.MinRoomChunkArea = 2;
        using var log = Log.Capture();
        Assert.Empty(LevelRig.Build(builder, config, model));
        Assert.True(log.Contains(LogLevel.Warning, "floorPlanBuilder skipped, because minroomchunkarea is smaller then floorPlanConfig.MinRoomSize"));
        Assert.Same(chunks, builder.ChunkDB);

        // A room size below 1 would split forever: skipped the same way.
        (config.MinRoomSize, config.MinRoomChunkArea) = (0, 10);
        Assert.Empty(LevelRig.Build(builder, config, model));
        Assert.True(log.Contains(LogLevel.Warning, "MinRoomSize 0 is below 1"));
    }

    /// <summary>
    /// With a hall area of 1 and 80 × 80 cells nearly every block still qualifies for another
    /// split, so the builder's limit ends the splitting. The layout made so far is kept: the model
    /// holds 1001 halls, not none.
    /// </summary>
    [Fact]
    public void TooManyHallSplitsOnAStoreyStopItsSplittingWithAWarning()
    {
        using var rig = new LevelRig();
        var (builder, config, model) = LevelRig.Office(new Vector3(80, 1, 80), 5, c => (c.MinRoomSize, c.MaxRoomSize, c.HallWidth, c.MinRoomChunkArea) = (1, 1, 1, 1));
        using var log = Log.Capture();
        LevelRig.Build(builder, config, model);
        // The text is matched letter for letter, so its spelling here has to follow the builder's
        // message.
        Assert.True(log.Contains(LogLevel.Warning, "infint loop, probaly because minroomchunkarea is too small"));
        Assert.Equal(1001, model.Chunks.Count(c => c.ChunkType == FloorChunkType.Hall));
    }

    [Theory]
    [InlineData(5.7f, 1.6f, 4f, 5, 1, 4)]
    [InlineData(-2f, 1f, 3f, 0, 1, 3)]
    [InlineData(float.NaN, 2f, 2f, 0, 2, 2)]
    public void ABuildingSizeOfOtherThanWholeNumbersIsLoggedAndTruncatedForLayoutAndMarkersAlike(float x, float y, float z, int wx, int wy, int wz)
    {
        using var rig = new LevelRig();
        // The rooms may be 9 long and the hall area is 81, so the largest case, 5 × 4 = 20 cells,
        // stays one room per storey. With no halls, all ground markers are Ground_r and can be
        // counted by cells.
        var (builder, config, model) = LevelRig.Office(new Vector3(x, y, z), 1, c => (c.MinRoomSize, c.MaxRoomSize, c.MinRoomChunkArea) = (1, 9, 81));
        using var log = Log.Capture();
        var names = LevelRig.Build(builder, config, model);
        // Fractions are cut off, not rounded (5.7 gives 5, 1.6 gives 1), and negative numbers and
        // NaN become 0.
        Assert.Equal(new IntVector(wx, wy, wz), builder.BuildingSize);
        Assert.True(log.Contains(LogLevel.Warning, "BuildingSize"));
        // A storey without area gets no chunk at all, so no height is counted; otherwise each
        // storey adds one distinct Y.
        Assert.Equal(wx * wz == 0 ? 0 : wy, model.Chunks.Select(c => c.Bounds.Y).Distinct().Count());
        // One floor marker per cell: 5 × 1 × 4 = 20 in the first case, and 0 when a side is 0.
        Assert.Equal(wx * wy * wz, names.Count(n => n == "Ground_r"));
        // The cell table has an entry per storey even when the storey has no cells.
        Assert.Equal(wy, builder.cellGeoInfos!.Length);
        // Four outer corners stand on each storey that has cells, here 4 × 1.
        Assert.Equal(wx * wz == 0 ? 0 : 4 * wy, names.Count(n => n == "wall_ext_c"));
    }

    [Fact]
    public void ABuildWithAModelOfAnotherKindFailsBeforeAnyLayout()
    {
        using var rig = new LevelRig();
        var o = new SceneObject("office");
        var builder = o.AddComponent<QAOfficeFloorPlanBuilder>();
        using var log = Log.Capture();
        // The MazeModel does not fit the office builder: the build returns false with exactly one
        // error logged, and the chunk registry stays empty.
        Assert.False(builder.BuildDungeon(o.AddComponent<FloorPlanConfig>(), o.AddComponent<MazeModel>()));
        Assert.Empty(builder.ChunkDB.Chunks);
        Assert.Equal(1, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>
    /// Builds the office that GoldenChunks and GoldenDoors describe and reduces it to tuples in the
    /// same form. Other values for the configuration here make both tables invalid.
    /// </summary>
    private static ((int, FloorChunkType, int, int, int, int)[] Chunks, ((int, int), (int, int))[] Doors) Golden(uint seed)
    {
        var (builder, config, model) = LevelRig.Office(new Vector3(12, 1, 12), seed, c => (c.MinRoomSize, c.MaxRoomSize, c.HallWidth, c.MinRoomChunkArea) = (2, 4, 1, 20));
        LevelRig.Build(builder, config, model);
        // The order of the model is kept, as the tables list the chunks in that order. Items 5 and
        // 6 are the sizes along x and z, which the area sum relies on.
        var chunks = model.Chunks.Select(c => (c.Id, c.ChunkType, c.Bounds.X, c.Bounds.Z, c.Bounds.Width, c.Bounds.Length)).ToArray();
        var doors = builder.DoorManager.Doors.Select(d => ((d.A.X, d.A.Z), (d.B.X, d.B.Z))).ToArray();
        return (chunks, doors);
    }

    /// <summary>
    /// Makes a chunk one storey high at y 0 and registers it once its type and bounds are set. The
    /// caller still has to cache the positions after the last chunk.
    /// </summary>
    private static FloorChunk Chunk(FloorChunkRegistry registry, FloorChunkType type, int x, int z, int width, int length)
    {
        var chunk = registry.Create();
        chunk.ChunkType = type;
        chunk.Bounds = new IntBounds(new IntVector(x, 0, z), new IntVector(width, 1, length));
        registry.Register(chunk);
        return chunk;
    }

    /// <summary>The door step as written first, recursing once per island: the walk on its own stack must match it.</summary>
    private static class RecursiveDoors
    {
        /// <summary>
        /// Works on storey y in four steps: number the islands, collect the pairs of touching
        /// cells, file them by island, then walk from island to island placing doors. The scan runs
        /// along z within x, and that order decides the island numbers and, through the pairs,
        /// which candidate a random draw picks.
        /// </summary>
        public static void Create(FloorChunkRegistry chunks, FloorDoorRegistry doors, IntVector size, int y, Random random)
        {
            var visitedCells = new HashSet<(int, int)>();
            var nodes = new Dictionary<(int, int), QAOfficeFloorPlanBuilder.FloorIslandNode>();
            var nodeList = new List<QAOfficeFloorPlanBuilder.FloorIslandNode>();
            int next = 0;
            for (int x = 0; x < size.X; x++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    // Add both tests and marks the start cell; Fill marks only the cells it
                    // spreads to.
                    if (visitedCells.Add((x, z)))
                    {
                        // The number is used up even if Fill makes no nodes, for a cell without a
                        // chunk or one whose chunk takes no doors. Such an island has no pairs,
                        // and Connect returns at once for it.
                        Fill(chunks, visitedCells, nodes, nodeList, size, new IntVector(x, y, z), next++);
                    }
                }
            }

            var adjacencies = new List<(QAOfficeFloorPlanBuilder.FloorIslandNode A, QAOfficeFloorPlanBuilder.FloorIslandNode B)>();
            for (int x = 0; x < size.X; x++)
            {
                for (int z = 0; z < size.Z; z++)
                {
                    if (!nodes.TryGetValue((x, z), out var node))
                    {
                        continue;
                    }

                    // Looking only towards larger x and z finds each touching pair once, with the
                    // smaller cell as A. Looking all four ways would list every pair twice and
                    // change the range of the random draws.
                    foreach (var key in new[] { (x + 1, z), (x, z + 1) })
                    {
                        if (nodes.TryGetValue(key, out var other) && other.IslandId != node.IslandId)
                        {
                            adjacencies.Add((node, other));
                        }
                    }
                }
            }

            var byIsland = new Dictionary<int, List<(QAOfficeFloorPlanBuilder.FloorIslandNode A, QAOfficeFloorPlanBuilder.FloorIslandNode B)>>();
            foreach (var adjacency in adjacencies)
            {
                // Each pair is filed under both of its islands, so the walk can cross it from
                // either side.
                foreach (var id in new[] { adjacency.A.IslandId, adjacency.B.IslandId })
                {
                    if (!byIsland.TryGetValue(id, out var list))
                    {
                        byIsland[id] = list = [];
                    }

                    list.Add(adjacency);
                }
            }

            var predicate = new QAOfficeFloorPlanBuilder.IslandNodePriorityPredicate();
            foreach (var node in nodeList)
            {
                // The nodes of an island share one chunk, so the first one met is enough and
                // TryAdd passes over the rest.
                predicate.IslandToChunkMap.TryAdd(node.IslandId, node.Chunk!);
            }

            var visited = new HashSet<int>();
            // Starting from every island reaches groups that do not touch each other; each group
            // gets its own tree. Islands already reached return at once.
            for (int island = 0; island < next; island++)
            {
                Connect(island, visited, byIsland, predicate, doors, random);
            }
        }

        /// <summary>
        /// Spreads from the start cell over the cells of the same chunk and gives each a node with
        /// this island number. It makes none if the start has no chunk or its chunk has
        /// ConnectDoors off.
        /// </summary>
        private static void Fill(FloorChunkRegistry chunks, HashSet<(int, int)> visited, Dictionary<(int, int), QAOfficeFloorPlanBuilder.FloorIslandNode> nodes,
            List<QAOfficeFloorPlanBuilder.FloorIslandNode> nodeList, IntVector size, IntVector start, int id)
        {
            var chunk = chunks.GetChunkAt(start);
            if (chunk is null || !chunk.ConnectDoors)
            {
                return;
            }

            var queue = new Queue<IntVector>([start]);
            while (queue.Count > 0)
            {
                var cell = queue.Dequeue();
                if (!chunk.Bounds.ContainsGround(cell.X, cell.Z))
                {
                    continue;
                }

                var node = new QAOfficeFloorPlanBuilder.FloorIslandNode { IslandId = id, Chunk = chunk, Location = cell };
                nodes[(cell.X, cell.Z)] = node;
                nodeList.Add(node);
                foreach (var n in new[] { cell with { X = cell.X - 1 }, cell with { X = cell.X + 1 }, cell with { Z = cell.Z + 1 }, cell with { Z = cell.Z - 1 } })
                {
                    // Chunks are compared by id, so two halls that touch remain two islands and
                    // can get a door. A cell is marked when it is queued, not when it is taken
                    // out; otherwise two neighbours could queue it twice.
                    if (n.X >= 0 && n.Z >= 0 && n.X < size.X && n.Z < size.Z && !visited.Contains((n.X, n.Z)) && chunks.GetChunkAt(n)?.Id == chunk.Id)
                    {
                        visited.Add((n.X, n.Z));
                        queue.Enqueue(n);
                    }
                }
            }
        }

        /// <summary>
        /// Walks depth first: for each neighbour not yet reached it places one door, then goes on
        /// from that neighbour before trying the next. A door is thus made only towards a new
        /// island, which keeps the doors free of rings.
        /// </summary>
        private static void Connect(int island, HashSet<int> visited, Dictionary<int, List<(QAOfficeFloorPlanBuilder.FloorIslandNode A, QAOfficeFloorPlanBuilder.FloorIslandNode B)>> byIsland,
            QAOfficeFloorPlanBuilder.IslandNodePriorityPredicate predicate, FloorDoorRegistry doors, Random random)
        {
            // The island is marked before its pairs are looked up, so one without pairs counts as
            // visited too.
            if (!visited.Add(island) || !byIsland.TryGetValue(island, out var adjacencies))
            {
                return;
            }

            // Both ends of each pair are listed and the island itself is dropped.
            // OrderByDescending is stable, so neighbours of equal score keep the order in which
            // the pairs were found.
            var order = adjacencies.SelectMany(a => new[] { a.A.IslandId, a.B.IslandId }).Distinct().Where(i => i != island)
                .OrderByDescending(predicate.Score).ToList();
            foreach (var neighbour in order)
            {
                // This has to be asked inside the loop, as the recursion for an earlier neighbour
                // may have reached this one: A goes to H, H to B, and B is then passed over for A.
                if (visited.Contains(neighbour))
                {
                    continue;
                }

                var between = adjacencies.Where(a => a.A.IslandId == neighbour || a.B.IslandId == neighbour).ToList();
                // A number is drawn even if there is one candidate. Leaving that draw out would
                // shift all later ones and break the match with the builder's walk.
                var door = between[random.Next(0, between.Count)];
                doors.Register(door.A.Location, door.B.Location);
                Connect(neighbour, visited, byIsland, predicate, doors, random);
            }
        }
    }
}
