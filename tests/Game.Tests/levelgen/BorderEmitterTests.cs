/*
 * Checks the markers that the empty-space border emitter places around a grid layout. Each test
 * builds a grid in a LevelRig, adds the emitter to the builder's object, calls EmitMarkers once
 * and reads builder.Markers. The theory counts markers by name for closed, merged, broken and
 * floorless outlines; the fact checks positions and yaws on one closed outline. Marker names start
 * with the emitter's markerName, here "b", and the pieces made per floor end in the floor's index.
 */
using System.Numerics;
using Engine.LevelDesign;
using Quillfrost.Levelgen;
using static Quillfrost.Tests.Levelgen.LevelRig;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The empty-space border emitter: outlines, corners and panels around the grid layout.</summary>
public sealed class BorderEmitterTests
{
    /// <summary>
    /// Each row gives a description, the cells, the growth, the number of floors and the expected
    /// count per marker name; a count of 0 demands that the marker is absent. In the second row the
    /// two grown squares merge into 11 by 8 points, whose edge has 2 × (11 + 8) - 4 = 34: 4 corners
    /// and 30 straight points.
    /// </summary>
    public static TheoryData<string, (GridCellType, int, int, int, int, int)[], int, int, Dictionary<string, int>> Cases() => new()
    {
        {
            // Four runs of six straight points: each gets a one-cell panel per floor, and a two-cell one where at
            // least two cells remain to the next corner (all but the last of each run).
            "one room grown by 3: one closed outline, four corners with three pieces each per floor",
            [Room(0, 0, 2, 2)], 3, 3,
            new() { ["b_w_x1_0"] = 24, ["b_w_x1_2"] = 24, ["b_w_x2_0"] = 20, ["b_w_x2_2"] = 20, ["b_c_0"] = 4, ["b_cw_a_1"] = 4, ["b_cw_b_2"] = 4, ["b_debug"] = 28, ["b_err"] = 0, ["b_s_x1"] = 0 }
        },
        {
            "two rooms whose grown rectangles overlap: the outline follows the outer edge of both",
            [Room(0, 0, 2, 2), Room(3, 0, 2, 2)], 3, 1,
            new() { ["b_debug"] = 34, ["b_c_0"] = 4, ["b_w_x1_0"] = 30, ["b_err"] = 0 }
        },
        {
            "a point without two neighbours: only the error and debug markers",
            [Room(0, 0, 1, 1)], 0, 3,
            new() { ["b_err"] = 1, ["b_debug"] = 1 }
        },
        {
            "an open chain that ends far from its start: single walls, and the dead ends errors",
            [Room(1, 1, 1, 2), Room(2, 1, 3, 1)], 0, 3,
            new() { ["b_s_x1"] = 2, ["b_s_x2"] = 1, ["b_err"] = 2, ["b_debug"] = 5, ["b_c_0"] = 0, ["b_w_x1_0"] = 0 }
        },
        {
            "no floors: walls and corners give only their debug markers",
            [Room(0, 0, 2, 2)], 3, 0,
            new() { ["b_debug"] = 28, ["b_w_x1_0"] = 0, ["b_c_0"] = 0 }
        },
        {
            "no floors: single walls still emit",
            [Room(1, 1, 1, 2), Room(2, 1, 3, 1)], 0, 0,
            new() { ["b_s_x1"] = 2, ["b_s_x2"] = 1 }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOutlineIsMarkedByRunsCornersAndSingleWalls(string what, (GridCellType, int, int, int, int, int)[] cells, int grow, int floors, Dictionary<string, int> expected)
    {
        using var rig = new LevelRig();
        var builder = Grid(cells);
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceBorder>();
        (emitter.expendBy, emitter.markerName, emitter.floors) = (grow, "b", floors);
        emitter.EmitMarkers(builder);
        foreach (var (name, count) in expected)
        {
            // The message names the row and the marker, since one run checks several counts.
            Assert.True(count == builder.Markers.Count(m => m.Name == name), $"{what}: {name} {builder.Markers.Count(m => m.Name == name)} times, not {count}");
        }

        // There are as many debug markers as distinct grid positions among all markers: with one
        // per outline point, no other marker stands off the outline.
        Assert.Equal(builder.Markers.Count(m => m.Name == "b_debug"), builder.Markers.Select(m => m.GridPosition).Distinct().Count());
    }

    [Fact]
    public void AClosedOutlineTurnsAQuarterAtEachCornerAndItsRunsFaceAlongTheWalk()
    {
        using var rig = new LevelRig();
        // Cells 2 wide and deep make grid and world positions differ, so a mix-up of the two would
        // show.
        var builder = Grid([Room(0, 0, 2, 2)], cellSize: new Vector3(2, 1, 2));
        var emitter = builder.SceneObject.AddComponent<MarkerEmitterEmptySpaceBorder>();
        (emitter.markerName, emitter.floors) = ("b", 1);
        emitter.EmitMarkers(builder);

        // The walk starts at the low corner and goes up the low-x side, then along high z, down high x, back along low z;
        // the markers come in the ring's order.
        var corners = builder.Markers.Where(m => m.Name == "b_c_0").Select(m => (m.GridPosition.X, m.GridPosition.Z, Yaw(m))).ToArray();
        // The array lists the low-x corners before the high-x ones. Taken in the order of the
        // walk, (-3, -3), (-3, 4), (4, 4), (4, -3), the yaws are 270, 0, 90 and 180, a quarter
        // turn more each time.
        Assert.Equal([(-3, -3, 270f), (-3, 4, 0f), (4, -3, 180f), (4, 4, 90f)], corners);
        var after = builder.Markers.Where(m => m.Name == "b_cw_a_0").Select(Yaw).ToArray();
        // In the same corner order, each of these pieces faces opposite its corner piece: 270 +
        // 180 gives 90, 0 + 180 gives 180, and so on.
        Assert.Equal([90f, 180f, 0f, 270f], after);
        // Markers stand at cell centres: (-3 + 0.5) × 2 = -5.
        Assert.Equal(new Vector3(-5, 0, -5), builder.Markers.First(m => m.Name == "b_c_0").Position);
        // A side of 8 points less its 2 corners leaves 6, and each side has a yaw of its own;
        // sorting makes the comparison independent of marker order.
        var runs = builder.Markers.Where(m => m.Name == "b_w_x1_0").GroupBy(m => Yaw(m)).Select(g => (g.Key, g.Count())).Order().ToArray();
        Assert.Equal([(0f, 6), (90f, 6), (180f, 6), (270f, 6)], runs);
    }

    /// <summary>
    /// Heading in whole degrees from 0, with 0 along +z and 90 along +x. Atan2 gives -90 for -x,
    /// which the added turn and the remainder bring to 270; rounding removes float noise so that
    /// the tests can compare exactly.
    /// </summary>
    private static float Yaw(DungeonMarker marker)
    {
        var forward = marker.Forward;
        return MathF.Round(((MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI) + 360f) % 360f);
    }
}
