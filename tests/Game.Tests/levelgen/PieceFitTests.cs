/*
 * Checks FitLargerPieceMarker at two levels: its Packer, which tiles an area with rectangular
 * pieces, and EmitMarkers, which turns the packing of a grid's cells into named markers. The
 * packer cases compare boxes directly. The emitter tests build a grid with LevelRig's helpers, add
 * the emitter to the builder's own scene object, run it once and read builder.Markers. Both
 * compare in order, so a change in packing or emission order fails them even when the same boxes
 * or markers come out.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;
using Quillfrost.Levelgen;
using static Quillfrost.Tests.Levelgen.LevelRig;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The larger-piece emitter and its packer.</summary>
public sealed class PieceFitTests
{
    /// <summary>
    /// Columns: case text, piece sizes, area in x and z, and the expected boxes in placement order.
    /// In the first case the small size is listed first, so the packer has to sort by volume: two 2
    /// by 2 boxes cover 8 of the 12 positions and four singles take the remaining 4, starting under
    /// the second large box.
    /// </summary>
    public static TheoryData<string, IntVector2[], int, int, (int X, int Z, int XLen, int ZLen)[]> PackCases() => new()
    {
        {
            "(2, 2) and (1, 1) in 4 by 3: two large at (0, 0) and (2, 0), then singles fill the last row",
            [new(1, 1), new(2, 2)], 4, 3, [(0, 0, 2, 2), (2, 0, 2, 2), (2, 2, 1, 1), (3, 2, 1, 1), (0, 2, 1, 1), (1, 2, 1, 1)]
        },
        { "equal volumes keep their order: the first size fills what it can", [new(1, 2), new(2, 1)], 2, 2, [(0, 0, 1, 2), (1, 0, 1, 2)] },
        { "nothing fits a negative area", [new(1, 1)], -1, 3, [] },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void ThePackerPlacesTheLargestFirstAgainAndAgainUntilItNoLongerFits(string what, IntVector2[] pieces, int x, int z, (int X, int Z, int XLen, int ZLen)[] expected)
    {
        // Fill is given no cell or grid, so the positions count from the area's own corner at (0,
        // 0).
        var placed = new FitLargerPieceMarker.Packer(pieces, x, z).Fill().Select(b => (b.position!.pos_x, b.position.pos_z, b.xLen, b.zLen)).ToArray();
        Assert.True(expected.SequenceEqual(placed), $"{what}: {string.Join(" ", placed)}");
    }

    /// <summary>
    /// Expected strings read name@x,z in emission order: pieces, then the filled ground of a
    /// piece's other positions, then the border pads. In the last case the 1 by 2 piece stands at
    /// 5,5 and covers 5,6 as well, so that second position gets FilledGround instead of a piece
    /// marker.
    /// </summary>
    public static TheoryData<string, (GridCellType, int, int, int, int, int), IntVector2[], int, string[]> EmitCases() => new()
    {
        {
            "defaults and cell size 1: the packed area is the cell's own, one position in from its bounds",
            Room(0, 0, 2, 1), [new(1, 1)], 1,
            ["p_1x1_Room@1,1", "p_1x1_Room@2,1", "pad_1_c_Room@0,0", "pad_1_c_Room@1,0"]
        },
        {
            "a corridor 1 wide and 5 long: nothing inside in x, so the ends are corners and the rest z",
            Corridor(0, 0, 1, 5), [], 1,
            ["pad_1_c_Corridor@0,0", "pad_1_z_Corridor@0,1", "pad_1_z_Corridor@0,2", "pad_1_z_Corridor@0,3", "pad_1_c_Corridor@0,4"]
        },
        {
            "a corridor's piece fills its other positions as corridor ground",
            Corridor(0, 0, 1, 2), [new(1, 2)], 5,
            ["p_1x2_Corridor@5,5", "FilledGround_Corridor@5,6", "pad_5_c_Corridor@0,0"]
        },
    };

    [Theory]
    [MemberData(nameof(EmitCases))]
    public void EachPlacedPieceGetsAMarkerItsOtherPositionsFilledGroundAndTheBorderPadMarkers(string what, (GridCellType, int, int, int, int, int) cell, IntVector2[] pieces, int padding, string[] expected)
    {
        using var rig = new LevelRig();
        var builder = Grid([cell]);
        var emitter = builder.SceneObject.AddComponent<FitLargerPieceMarker>();
        (emitter.groundPieces, emitter.markerprefix, emitter.padding, emitter.BoundExpend) = ([.. pieces], "p", padding, padding == 5 ? 5 : 1);
        // Padding and BoundExpend are equal in these cases, 1 or 5. The packed area therefore
        // starts at 1,1 or 5,5, while the pads start at 0,0 and carry the padding in their name.
        emitter.EmitMarkers(builder);
        var marked = builder.Markers.Select(m => $"{m.Name}@{m.GridPosition.X},{m.GridPosition.Z}").ToArray();
        Assert.True(expected.SequenceEqual(marked), $"{what}: {string.Join(" ", marked)}");
        Assert.All(builder.Markers, m => Assert.Equal((0, Vector3.Zero), (m.CellId, m.Metadata)));
    }

    [Fact]
    public void MarkersStandAtTheirPointTimesTheCellSizeAndEachNameIsLoggedOnce()
    {
        using var rig = new LevelRig();
        // The three cell sides differ, so swapping x and z would show: grid point 1,1 has to stand
        // at (2, 0, 4). The height stays 0 although a cell is 3 high.
        var builder = Grid([Room(1, 2, 2, 2)], cellSize: new Vector3(2, 3, 4));
        var emitter = builder.SceneObject.AddComponent<FitLargerPieceMarker>();
        emitter.groundPieces = [new(1, 1)];
        using var log = Log.Capture();
        emitter.EmitMarkers(builder);
        var first = builder.Markers[0];
        Assert.Equal(new Vector3(first.GridPosition.X * 2, 0, first.GridPosition.Z * 4), first.Position);
        // Several markers share a name here, so logging per marker would give more entries than
        // there are distinct names.
        Assert.Equal(builder.Markers.Select(m => m.Name).Distinct().Count(), log.Entries.Count(e => e.Message.StartsWith("FitLargerPieceMarker emitted ", StringComparison.Ordinal)));
        Assert.Equal(builder.Markers.Select(m => m.Name).Distinct().Order(), emitter.showedMarker.Order());
    }

    /// <summary>
    /// The sides are a flat list read in pairs: 0, 3, -1, 1 makes the pieces 0 by 3 and -1 by 1,
    /// both with a side below 1. The other rows use a valid 1 by 1 piece, which leaves the padding
    /// as the cause of the warning.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 3, -1, 1 }, "side below 1")]
    [InlineData(0, new[] { 1, 1 }, "padding 0 is below 1")]
    [InlineData(-2, new[] { 1, 1 }, "padding -2 is below 1")]
    [InlineData(4, new[] { 1, 1 }, "negative area")]
    public void PiecesAndPaddingThatWouldNeverFinishAreSkippedWithOneWarning(int padding, int[] sides, string warned)
    {
        using var rig = new LevelRig();
        // Three cells, and in the first row two bad pieces, show that the warning comes once per
        // run and not per cell or piece.
        var builder = Grid([Room(0, 0, 2, 2), Corridor(2, 0, 2, 1), Room(4, 0, 1, 1)]);
        var emitter = builder.SceneObject.AddComponent<FitLargerPieceMarker>();
        emitter.padding = padding;
        emitter.groundPieces = sides.Chunk(2).Select(p => new IntVector2(p[0], p[1])).ToList();
        using var log = Log.Capture();
        emitter.EmitMarkers(builder);
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(warned, log.Entries.Single(e => e.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
        Assert.All(builder.Markers.Where(m => m.Name.StartsWith('_')), m => Assert.StartsWith("_1x1_", m.Name, StringComparison.Ordinal));
        if (padding < 1)
        {
            Assert.DoesNotContain(builder.Markers, m => m.Name.StartsWith("pad_", StringComparison.Ordinal));
        }
    }
}
