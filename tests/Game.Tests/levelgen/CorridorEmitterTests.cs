/*
 * Checks how a corridor cell gets its marker from which of its four sides are connected. The
 * pattern table is read directly first. After that a grid is built from rectangles of cells and a
 * list of doors, the emitter is added to the builder's own scene object, and the markers it leaves
 * on the builder are looked up by cell. A builder of another kind must cause a warning and no
 * markers.
 */
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Levelgen;
using static Quillfrost.Tests.Levelgen.LevelRig;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The corridor emitter's fifteen patterns and how it tells connected neighbours.</summary>
public sealed class CorridorEmitterTests
{
    [Fact]
    public void TheFifteenPatternsComeInOrderWithTheirTurns()
    {
        using var rig = new LevelRig();
        var emitter = new SceneObject("corridors").AddComponent<CorridorEmitter>();
        emitter.Initialize();
        // A second call must leave the list as it is: another set of fifteen would break the exact
        // comparison below.
        emitter.Initialize();
        Assert.Equal(
            [("Cross", 0f), ("End", 0f), ("End", 90f), ("End", 180f), ("End", 270f), ("Corner", 0f), ("Corner", 90f), ("Corner", 180f), ("Corner", 270f),
             ("TShape", 0f), ("TShape", 90f), ("TShape", 180f), ("TShape", 270f), ("LineH", 0f), ("LineV", 0f)],
            emitter.CornerConfigs.Select(c => (c.MarkerName, c.RotationOffsetZ)));

        // Each turn moves the entry at (dx, dz) to (dz, -dx): the end open to +x, then to -z, -x and +z.
        var ends = emitter.CornerConfigs.Where(c => c.MarkerName == "End").Select(c => c.NeighborConfig).ToArray();
        // A config is read row by row in z, with three entries of x to a row: index = (dz + 1) * 3
        // + (dx + 1). So the 1 at index 5 is the open side +x, index 4 is the cell itself, and the
        // 2s are the closed sides.
        Assert.Equal([0, 2, 0, 2, 1, 1, 0, 2, 0], ends[0]);
        Assert.Equal([0, 1, 0, 2, 1, 2, 0, 2, 0], ends[1]);
        Assert.Equal([0, 2, 0, 1, 1, 2, 0, 2, 0], ends[2]);
        Assert.Equal([0, 2, 0, 2, 1, 2, 0, 1, 0], ends[3]);
    }

    /// <summary>
    /// Corridor(0, 1, 3, 1) starts at x 0, z 1 and covers three cells along x and one along z, so
    /// with a cell on either side in z it makes (1, 1) a crossing.
    /// </summary>
    public static TheoryData<string, (GridCellType, int, int, int, int, int)[], (int, int)[], (int X, int Z), string?, float> Cases() => new()
    {
        { "open to +x only", [Corridor(0, 0, 1, 1), Corridor(1, 0, 1, 1)], [], (0, 0), "End", 0f },
        { "open to -z only", [Corridor(0, 1, 1, 1), Corridor(0, 0, 1, 1)], [], (0, 1), "End", 90f },
        { "a crossing", [Corridor(0, 1, 3, 1), Corridor(1, 0, 1, 1), Corridor(1, 2, 1, 1)], [], (1, 1), "Cross", 0f },
        { "straight along x", [Corridor(0, 0, 3, 1)], [], (1, 0), "LineH", 0f },
        { "straight along z", [Corridor(4, 0, 1, 3)], [], (4, 1), "LineV", 0f },
        { "a corner", [Corridor(0, 0, 2, 1), Corridor(0, 1, 1, 1)], [], (0, 0), "Corner", 0f },
        { "beside a room, no door: the room is not connected", [Corridor(0, 0, 2, 1), Room(2, 0, 2, 2)], [], (1, 0), "End", 180f },
        { "beside a room, a door on the corridor: it is", [Corridor(0, 0, 2, 1), Room(2, 0, 2, 2)], [(1, 0)], (1, 0), "LineH", 0f },
        { "a neighbour at another height is not connected", [Corridor(0, 0, 1, 1), Corridor(1, 0, 1, 1, y: 1), Corridor(-1, 0, 1, 1)], [], (0, 0), "End", 180f },
        { "alone: no pattern, no marker", [Corridor(0, 0, 1, 1)], [], (0, 0), null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACorridorCellIsMarkedByTheShapeOfItsConnectedNeighbours(string what, (GridCellType, int, int, int, int, int)[] cells, (int, int)[] doors, (int X, int Z) at, string? name, float angle)
    {
        using var rig = new LevelRig();
        // Width 2 and depth 3 differ, so swapped axes would show: cell (1, 1) has its marker at x
        // = 1.5 * 2 = 3 and z = 1.5 * 3 = 4.5.
        var builder = Grid(cells, doors, new System.Numerics.Vector3(2, 1, 3));
        builder.SceneObject.AddComponent<CorridorEmitter>().EmitMarkers(builder);
        var found = builder.Markers.Where(m => m.GridPosition.X == at.X && m.GridPosition.Z == at.Z).ToArray();
        if (name is null)
        {
            Assert.Empty(found);
            return;
        }

        var marker = Assert.Single(found);
        // Compared as a pair inside True so that a failure can name the case. The exact float
        // comparison works because Yaw rounds to whole degrees.
        Assert.True((name, angle) == (marker.Name, Yaw(marker)), $"{what}: {marker.Name} at {Yaw(marker)}");
        Assert.Equal(new System.Numerics.Vector3((at.X + 0.5f) * 2, marker.GridPosition.Y, (at.Z + 0.5f) * 3), marker.Position);
        Assert.DoesNotContain(builder.Markers, m => m.CellId != -1);
    }

    [Fact]
    public void ABuilderOtherThanTheGridBuilderIsNamedAndGetsNothing()
    {
        using var rig = new LevelRig();
        var (office, _, _) = Office(new System.Numerics.Vector3(2, 1, 2));
        // The capture has to be open before the emitter runs, or the warning would not be in it.
        using var log = Log.Capture();
        office.SceneObject.AddComponent<CorridorEmitter>().EmitMarkers(office);
        Assert.Empty(office.Markers);
        Assert.True(log.Contains(LogLevel.Warning, "QAOfficeFloorPlanBuilder"));
    }

    /// <summary>
    /// Atan2 of x over z measures the turn from +z towards +x, between -180 and 180. Adding 360 and
    /// taking the remainder makes negative turns positive: forward (-1, 0, 0) gives -90, then 270.
    /// </summary>
    private static float Yaw(DungeonMarker marker)
    {
        var forward = marker.Forward;
        return MathF.Round(((MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI) + 360f) % 360f);
    }
}
