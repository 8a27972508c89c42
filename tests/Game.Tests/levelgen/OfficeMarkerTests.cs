/*
 * Checks which markers the office builder emits for a layout, and where they stand. The first
 * tests build a whole office through LevelRig with settings that leave one possible layout. The
 * wall, column and centre tests call Mark instead, which registers chunks and doors by hand,
 * passes them to the builder with UseLayout and calls EmitMarkers, so that no split or random draw
 * has a part in them. Most checks count marker names; positions are compared in world units, which
 * are cells times GridSize.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The office builder's marker step: floors, ceilings, the wall table, corners, walls, doors and centres.</summary>
public sealed class OfficeMarkerTests
{
    [Fact]
    public void AOneRoomBuildingGetsFloorsCeilingsFourOuterCornersItsOuterWallsBetweenThemAndNoDoor()
    {
        using var rig = new LevelRig();
        // The area of 12 is not above the hall area of 12 and no side is longer than 4, so the
        // building stays one room.
        var (builder, config, model) = LevelRig.Office(new Vector3(3, 1, 4), 1, c => (c.MinRoomSize, c.MaxRoomSize, c.MinRoomChunkArea, c.GridSize) = (4, 4, 12, new Vector3(2, 3, 2)));
        builder.Transform.Position = new Vector3(100, 0, 0);
        var names = LevelRig.Build(builder, config, model);

        // There are 3 × 4 = 12 cells. Their outer edge is 14 cell sides long; each of the four
        // corners accounts for two of them, which leaves 14 - 8 = 6 plain walls.
        Assert.Equal(
            [("Ceiling_r", 12), ("Ground_r", 12), ("wall_ext", 6), ("wall_ext_c", 4)],
            names.GroupBy(n => n).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => (g.Key, g.Count())));

        // Corners at the building's corners with their angles, the builder's place added; the ceiling turned over.
        var corners = builder.Markers.Where(m => m.Name == "wall_ext_c").Select(m => (m.Position, Yaw(m))).ToArray();
        // With cells of 2 the building measures 6 by 8, and the builder's place adds 100 to x. The
        // list also fixes the order in which the corners are emitted.
        Assert.Equal([(new Vector3(100, 0, 0), 0), (new Vector3(100, 0, 8), 90), (new Vector3(106, 0, 0), 270), (new Vector3(106, 0, 8), 180)], corners);
        var ceiling = builder.Markers.First(m => m.Name == "Ceiling_r");
        // The middle of the first cell is (1, 1) on the ground, and the ceiling hangs one cell
        // height, 3, above it.
        Assert.Equal(new Vector3(101, 3, 1), ceiling.Position);
        // TransformNormal leaves the translation out, so only the turn is tested: up has to become
        // down. Close allows for rounding in the rotation.
        Assert.Equal(-Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, ceiling.Transform), new Close());
        Assert.All(builder.Markers, m => Assert.Equal((-1, Vector3.Zero), (m.CellId, m.Metadata)));
    }

    [Theory]
    [InlineData(2, 1, 1, 0, 90f)] // rooms side by side along x: the door stands at the cell with the larger x
    [InlineData(1, 2, 0, 1, 0f)] // along z: at the cell with the larger z
    public void ADoorBetweenTwoRoomsGivesADoorWallOnBothSidesAndOneDoor(int x, int z, int doorX, int doorZ, float angle)
    {
        using var rig = new LevelRig();
        // Two cells are not above the hall area of 2, so no hall is made, but a room may be only 1
        // long, so the block must split into two rooms.
        var (builder, config, model) = LevelRig.Office(new Vector3(x, 1, z), 1, c => (c.MinRoomSize, c.MaxRoomSize, c.MinRoomChunkArea) = (1, 1, 2));
        var names = LevelRig.Build(builder, config, model);
        Assert.Equal(2, model.Chunks.Count);
        Assert.Single(builder.DoorManager.Doors);

        // Each of the two cells emits its own side of the wall, while the door between them is
        // emitted once.
        Assert.Equal(2, names.Count(n => n == "wall_door"));
        var door = Assert.Single(builder.Markers, m => m.Name == "Door");
        Assert.Equal(new IntVector(doorX, 0, doorZ), door.GridPosition);
        Assert.Equal(angle, Yaw(door));
        Assert.DoesNotContain(names, n => n.StartsWith("wall_int", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each layout comes with the marker counts that matter for it. In the first, the room touches
    /// a hall along two cells, and two edges seen from both sides give four walls. In the second,
    /// the long room has two such edges, and the edge between the two small rooms adds one wall at
    /// 0 and one at 180.
    /// </summary>
    public static TheoryData<string, (FloorChunkType Type, int X, int Z, int W, int L)[], Dictionary<string, int>> Layouts() => new()
    {
        {
            "two halls touching: no wall between; a room beside them: interior walls from both sides",
            [(FloorChunkType.Hall, 0, 0, 1, 2), (FloorChunkType.Hall, 1, 0, 1, 2), (FloorChunkType.Room, 2, 0, 1, 2)],
            new() { ["wall_int_90"] = 2, ["wall_int_270"] = 2, ["Ground_h"] = 4, ["Ground_r"] = 2 }
        },
        {
            "a T-junction of interior walls: a column from each of the two cells whose walls there are both interior",
            [(FloorChunkType.Room, 0, 0, 1, 2), (FloorChunkType.Room, 1, 0, 1, 1), (FloorChunkType.Room, 1, 1, 1, 1)],
            new() { ["column"] = 2, ["wall_int_0"] = 1, ["wall_int_180"] = 1, ["wall_int_90"] = 2, ["wall_int_270"] = 2 }
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void InnerWallsStandOnBothSidesExceptBetweenHallsAndColumnsWhereInteriorWallsMeet(string what, (FloorChunkType Type, int X, int Z, int W, int L)[] chunks, Dictionary<string, int> expected)
    {
        using var rig = new LevelRig();
        // No doors are passed, so none of the walls can turn into a door wall.
        var names = Mark(chunks, [], out _);
        foreach (var (name, count) in expected)
        {
            Assert.True(count == names.Count(n => n == name), $"{what}: {name} {names.Count(n => n == name)} times, not {count}");
        }

        Assert.DoesNotContain("Door", names);
    }

    [Fact]
    public void TheDecidingChunkOfAWallIsTheOneOfHigherPriorityOrTheNeighbourAndItsFlagSaysWhetherTheWallIsBuilt()
    {
        using var rig = new LevelRig();
        (FloorChunkType, int, int, int, int)[] rooms = [(FloorChunkType.Room, 0, 0, 1, 1), (FloorChunkType.Room, 1, 0, 1, 1)];

        // The right room decides on a tie; without walls it builds none, whatever the left one says.
        var names = Mark(rooms, [], out var chunks, c => c[1].CreateWalls = false);
        Assert.DoesNotContain(names, n => n.StartsWith("wall_int", StringComparison.Ordinal));

        // Now the left room has the higher priority and decides. Its own flag is unchanged, so
        // both sides of the wall are built although the right room still says no.
        names = Mark(rooms, [], out chunks, c => (c[1].CreateWalls, c[0].Priority) = (false, 1f));
        Assert.Equal(2, names.Count(n => n.StartsWith("wall_int", StringComparison.Ordinal)));

        // A door needs both chunks to emit ground.
        names = Mark(rooms, [((0, 0), (1, 0))], out chunks, c => c[0].EmitGroundMarkers = false);
        Assert.DoesNotContain("Door", names);
        // The registered door does not open the wall either: both sides stay interior walls.
        Assert.Equal(2, names.Count(n => n.StartsWith("wall_int", StringComparison.Ordinal)));
    }

    [Fact]
    public void AChunkWithACentreNameGetsAMarkerAtItsCentreCarryingItsSize()
    {
        using var rig = new LevelRig();
        // The room covers x 1 to 3 and z 0 to 1. Its middle is at (1 + 1.5) · 2 = 5 and (0 + 1) ·
        // 2 = 2, in cell (2, 0, 1).
        Mark([(FloorChunkType.Room, 1, 0, 3, 2)], [], out var chunks, c => (c[0].CenterMarkerName, c[0].GroundMarkerName) = ("Desk", "Carpet"), size: new Vector3(4, 1, 2));
        var builder = chunks.Builder;
        var centre = Assert.Single(builder.Markers, m => m.Name == "Desk");
        Assert.Equal(new Vector3(5, 0, 2), centre.Position);
        Assert.Equal(new IntVector(2, 0, 1), centre.GridPosition);
        // The size is in world units: 3 · 2, 1 · 3 and 2 · 2.
        Assert.Equal(new Vector3(6, 3, 4), centre.Metadata);
        // The chunk's own ground name replaces Ground, but the room ending _r is still added.
        Assert.Equal(6, builder.Markers.Count(m => m.Name == "Carpet_r"));
    }

    [Fact]
    public void TheOfficesSpatialConstraintsWorkOnItsCellSize()
    {
        using var rig = new LevelRig();
        var o = new SceneObject("office");
        var plan = o.AddComponent<FloorPlanConfig>();
        plan.GridSize = new Vector3(2, 3, 4);
        var constraints = o.AddComponent<QAOfficeSpatialConstraints>();
        Assert.Equal(new Vector3(2, 3, 4), constraints.GetDomain(new SpatialConstraintContext(null, plan)).GridSize);
        // A configuration of another kind gives a cell size of one in each direction.
        Assert.Equal(Vector3.One, constraints.GetDomain(new SpatialConstraintContext(null, o.AddComponent<MazeConfig>())).GridSize);
    }

    /// <summary>
    /// The marker's turn about the y axis in whole degrees: 0 looks along +z, 90 along +x. Atan2
    /// gives -180 to 180, so 360 is added and the remainder taken; -90 becomes 270.
    /// </summary>
    private static float Yaw(DungeonMarker marker)
    {
        var forward = marker.Forward;
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return MathF.Round((degrees + 360f) % 360f);
    }

    // Marks a hand-made one-storey layout in a building of the given size (by default just large enough) with a cell size of 2.
    private static List<string> Mark((FloorChunkType Type, int X, int Z, int W, int L)[] chunks, ((int, int), (int, int))[] doors,
        out (QAOfficeFloorPlanBuilder Builder, FloorChunk[] Chunks) made, Action<FloorChunk[]>? set = null, Vector3? size = null)
    {
        var o = new SceneObject("office");
        var config = o.AddComponent<FloorPlanConfig>();
        // The default size reaches to the farthest edge on each axis: a chunk at x 2 that is 1
        // wide makes the building 3 wide.
        config.BuildingSize = size ?? new Vector3(chunks.Max(c => c.X + c.W), 1, chunks.Max(c => c.Z + c.L));
        config.GridSize = new Vector3(2, 3, 2);
        var registry = new FloorChunkRegistry();
        var list = chunks.Select(c =>
        {
            var chunk = registry.Create();
            chunk.ChunkType = c.Type;
            chunk.Bounds = new IntBounds(new IntVector(c.X, 0, c.Z), new IntVector(c.W, 1, c.L));
            return chunk;
        }).ToArray();
        // The callback gets the chunks in the order of the layout, so c[1] is the second one. It
        // runs before they are registered and before the positions are cached.
        set?.Invoke(list);
        foreach (var chunk in list)
        {
            registry.Register(chunk);
        }

        registry.CacheChunkPositions();
        var doorRegistry = new FloorDoorRegistry();
        foreach (var ((ax, az), (bx, bz)) in doors)
        {
            doorRegistry.Register(new IntVector(ax, 0, az), new IntVector(bx, 0, bz));
        }

        var builder = o.AddComponent<QAOfficeFloorPlanBuilder>();
        // UseLayout has to come before EmitMarkers, which works from the layout it was given.
        builder.UseLayout(config, registry, doorRegistry);
        builder.EmitMarkers();
        made = (builder, list);
        return builder.Markers.Select(m => m.Name).ToList();
    }

    private sealed class Close : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are nearly equal must have equal hashes, and a constant is a simple way to
        /// keep that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
