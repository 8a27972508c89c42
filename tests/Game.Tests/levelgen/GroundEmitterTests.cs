/*
 * Runs four marker emitters over small layouts and compares the markers they leave on the builder
 * with counts and positions worked out by hand. Every test first makes a LevelRig, which supplies
 * the host and scene for the objects created after it. The grid tests then have Grid fill a model
 * with exactly the listed cells, add an emitter to the builder's own scene object, set its fields
 * and call EmitMarkers. DirectionCases and SizeCases feed the two theories, and At reduces markers
 * to their x and z.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;
using Quillfrost.Levelgen;
using static Quillfrost.Tests.Levelgen.LevelRig;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The entrance-and-goal, ground and empty-space emitters over hand-made grid layouts.</summary>
public sealed class GroundEmitterTests
{
    [Fact]
    public void EntranceAndGoalMarkTheCentresOfTheTwoRoomsFurthestApartAndNothingWithOneRoom()
    {
        using var rig = new LevelRig();
        var one = Grid([Room(0, 0, 3, 3), Corridor(3, 1, 4, 1)]);
        one.SceneObject.AddComponent<EntranceAndGoalEmitter>().EmitMarkers(one);
        Assert.Empty(one.Markers);

        var three = Grid([Room(0, 0, 3, 3), Room(5, 0, 2, 2), Room(20, 10, 4, 5)], cellSize: new Vector3(2, 1, 2));
        three.SceneObject.AddComponent<EntranceAndGoalEmitter>().EmitMarkers(three);
        // The grid centre is the corner plus half the size in whole cells, and the position is the
        // middle of that cell times the cell size: 20 + 4/2 = 22 gives x 22.5 * 2 = 45, and 10 +
        // 5/2 = 12 gives z 12.5 * 2 = 25.
        Assert.Equal(
            [("Entrance", new IntVector(1, 0, 1), new Vector3(3, 0, 3)), ("Goal", new IntVector(22, 0, 12), new Vector3(45, 0, 25))],
            three.Markers.Select(m => (m.Name, m.GridPosition, m.Position)));
    }

    [Fact]
    public void TheGroundEmitterMarksEveryPositionOfEveryClassifiedCell()
    {
        using var rig = new LevelRig();
        var builder = Grid([Room(0, 0, 2, 2), Corridor(2, 0, 3, 1), (GridCellType.Unknown, 9, 9, 2, 2, 0), (GridCellType.CorridorPadding, 2, 1, 3, 1, 2)], cellSize: new Vector3(2, 3, 2));
        var ground = builder.SceneObject.AddComponent<MarkerEmitterGround>();
        ground.groundMarkerName = "floor";
        ground.EmitMarkers(builder);
        // 4 room, 3 corridor and 3 padding positions make 10; the 2 by 2 Unknown cell adds none.
        Assert.Equal(10, builder.Markers.Count);
        Assert.All(builder.Markers, m => Assert.Equal("floor", m.Name));
        // The last marker is the padding's far end, grid (4, 2, 1), at (4.5 * 2, 2 * 3, 1.5 * 2) =
        // (9, 6, 3): x and z are centred in the cell, y is not.
        Assert.Equal(new Vector3(5, 6, 3), builder.Markers[^1].Position - new Vector3(4, 0, 0));
    }

    /// <summary>
    /// Only the ring at exactly the given distance counts, and each of its cells gets three
    /// markers: plain, with the distance and with a side. Three out from the 2 by 2 room the ring
    /// spans -3 to 4 on both axes, 8 * 8 - 6 * 6 = 28 cells. L takes x below 0 (8 + 4), R takes x
    /// above 0 + 2 (8 + 2), and x 0 to 2 is left for D and U, 3 each.
    /// </summary>
    public static TheoryData<string, (GridCellType, int, int, int, int, int)[], int, bool, Dictionary<string, int>> DirectionCases() => new()
    {
        {
            "one room, distance 3: L below the room's x, R beyond its far edge, then D above its z and U below",
            [Room(0, 0, 2, 2)], 3, false,
            new() { ["EmptySpace"] = 28, ["EmptySpace_3"] = 28, ["EmptySpace_L"] = 12, ["EmptySpace_R"] = 10, ["EmptySpace_D"] = 3, ["EmptySpace_U"] = 3 }
        },
        {
            "two rooms whose rings overlap, distance 1: each empty ring cell once; the high-x column by its z, so no R",
            [Room(0, 0, 1, 1), Room(2, 0, 1, 1)], 1, false,
            new() { ["EmptySpace"] = 13, ["EmptySpace_1"] = 13, ["EmptySpace_L"] = 3, ["EmptySpace_R"] = 0, ["EmptySpace_U"] = 6, ["EmptySpace_D"] = 4 }
        },
        { "distance 0: the cells' own rings, never empty", [Room(0, 0, 2, 2)], 0, false, new() { ["EmptySpace"] = 0 } },
        {
            "a ring cell that is a corridor is no empty space",
            [Room(0, 0, 1, 1), Corridor(-1, 0, 1, 1)], 1, false, new() { ["EmptySpace"] = 7 + 3 }
        },
    };

    /// <summary>
    /// Overlaps go to the first cell that reaches them. The two single rooms share the column x 1,
    /// so 8 + 8 - 3 = 13, and that column is sided by the first room, not as L of the second.
    /// Beside the corridor, the room's ring keeps 7 cells and the corridor's adds only the 3 at x
    /// -2.
    /// </summary>
    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void TheDirectionEmitterMarksTheEmptyRingOnceWithItsDistanceAndSide(string what, (GridCellType, int, int, int, int, int)[] cells, int distance, bool overrideY, Dictionary<string, int> expected)
    {
        using var rig = new LevelRig();
        var builder = Grid(cells);
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceWithDirection>();
        (emitter.distanceToCover, emitter.overrideY) = (distance, overrideY);
        emitter.EmitMarkers(builder);
        foreach (var (name, count) in expected)
        {
            Assert.True(count == builder.Markers.Count(m => m.Name == name), $"{what}: {name} {builder.Markers.Count(m => m.Name == name)} times, not {count}");
        }
    }

    [Fact]
    public void WithOverrideYEveryEmptySpaceMarkerStandsAtTheBlackboardsHeight()
    {
        using var rig = new LevelRig();
        var builder = Grid([Room(0, 0, 2, 2, y: 2)], cellSize: new Vector3(1, 2, 1));
        builder.Blackboard.SetFloat("DungeonLowestY", -4f);
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceWithDirection>();
        emitter.EmitMarkers(builder);
        // The blackboard's value plays no part while overrideY is off: the room's y 2 times the
        // cell height 2 gives 4.
        Assert.All(builder.Markers, m => Assert.Equal(4f, m.Position.Y));
        // Emptied so that the count and heights below speak of the second run alone: 28 ring cells
        // with three markers each.
        builder.ClearMarkers();
        emitter.overrideY = true;
        emitter.EmitMarkers(builder);
        Assert.Equal(84, builder.Markers.Count);
        Assert.All(builder.Markers, m => Assert.Equal(-4f, m.Position.Y));
    }

    /// <summary>
    /// A piece is placed by its lowest corner and fits only where all its cells are empty: at (-1,
    /// 2) it would cover the room's (0, 2), so that cell ends as a single, while (-1, 3) is clear
    /// and also takes (0, 3). The two rings hold 12 + 12 - 5 = 19 cells; the pieces cover 9 of them
    /// and 10 singles remain.
    /// </summary>
    public static TheoryData<string, int, IntVector2, (int, int)[], (int, int)[]> SizeCases() => new()
    {
        {
            "2 by 2 pieces beside a one-wide gap: the gap's cells end as singles, covered cells are not marked again",
            1, new IntVector2(2, 2), [(-1, 3), (1, 3), (3, -1), (3, 1), (3, 3)],
            [(-1, -1), (-1, 0), (-1, 1), (-1, 2), (0, -1), (1, -1), (1, 0), (1, 1), (1, 2), (2, -1)]
        },
        { "distance 0: nothing", 0, new IntVector2(2, 2), [], [] },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void TheSizeEmitterFillsTheEmptyRingsWithPiecesAndTheRestWithSingles(string what, int distance, IntVector2 size, (int, int)[] pieces, (int, int)[] singles)
    {
        using var rig = new LevelRig();
        var builder = Grid([Room(0, 0, 1, 3), Room(2, 0, 1, 3)]);
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceWithSize>();
        (emitter.distanceToCover, emitter.cellSize, emitter.markerName) = (distance, size, "shelf");
        emitter.EmitMarkers(builder);
        // SequenceEqual also pins the order of emission, x first and then z, so a change of scan
        // order fails here even with the same places.
        Assert.True(pieces.SequenceEqual(At(builder, "shelf")), $"{what}: pieces at {string.Join(" ", At(builder, "shelf"))}");
        Assert.True(singles.SequenceEqual(At(builder, "shelf_1x")), $"{what}: singles at {string.Join(" ", At(builder, "shelf_1x"))}");
    }

    [Fact]
    public void APieceSideOfZeroChecksAndTakesNothingSoEveryRingPointGetsAPiece()
    {
        using var rig = new LevelRig();
        var builder = Grid([Room(0, 0, 1, 1)]);
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceWithSize>();
        (emitter.distanceToCover, emitter.cellSize, emitter.markerName) = (2, new IntVector2(0, 2), "shelf");
        emitter.EmitMarkers(builder);
        // Ring 1 has 8 cells and ring 2 has 16: this emitter fills every ring up to the distance,
        // unlike the direction emitter, which marks the outermost alone.
        Assert.Equal(8 + 16, builder.Markers.Count(m => m.Name == "shelf"));
        Assert.DoesNotContain(builder.Markers, m => m.Name == "shelf_1x");
    }

    [Fact]
    public void GroundEmittersGivenAnotherBuilderSaySoAndEmitNothing()
    {
        using var rig = new LevelRig();
        var (office, _, _) = Office(new Vector3(2, 1, 2));
        using var log = Log.Capture();
        office.SceneObject.AddComponent<MarkerEmitterGround>().EmitMarkers(office);
        office.SceneObject.AddComponent<EntranceAndGoalEmitter>().EmitMarkers(office);
        office.SceneObject.AddComponent<MarkerEmitterEmptySpaceWithDirection>().EmitMarkers(office);
        Assert.Empty(office.Markers);
        // Three emitters run, yet exactly two warnings with this text are expected.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("unsupported builder type QAOfficeFloorPlanBuilder", StringComparison.Ordinal)));
    }

    private static IEnumerable<(int, int)> At(DungeonBuilder builder, string name) =>
        builder.Markers.Where(m => m.Name == name).Select(m => (m.GridPosition.X, m.GridPosition.Z));
}
