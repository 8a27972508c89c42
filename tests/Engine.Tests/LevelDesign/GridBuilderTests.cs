/*
 * Checks GridBuilder's generated layouts and the GridModel that holds them. Build puts
 * configuration, builder and model on a fresh object and runs the builder; Layout turns the
 * resulting cells into text so that two runs can be compared. The room test checks spacing first
 * and then walks the grid to prove that the rooms are joined. The remaining tests fill a model by
 * hand or pass the builder the wrong kinds of component.
 */
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.LevelDesign;

/// <summary>The engine's small grid builder and the grid layout it fills.</summary>
public sealed class GridBuilderTests
{
    [Fact]
    public void TheSameSeedLaysTheSameRoomsCorridorsAndSideCellsAndAnotherSeedOthers()
    {
        using var host = TestHost.Create();
        Assert.Equal(Layout(host, 5), Layout(host, 5));
        Assert.NotEqual(Layout(host, 5), Layout(host, 6));
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    [InlineData(77u)]
    public void RoomsStandApartAndCorridorsJoinThemAllThroughDoors(uint seed)
    {
        using var host = TestHost.Create();
        var (builder, model) = Build(seed, new GridConfig { RoomCount = 6 });
        var rooms = model.Cells.Where(c => c.CellType == GridCellType.Room).ToList();
        // Six rooms are asked for, but a layout with fewer is accepted down to three.
        Assert.True(rooms.Count >= 3, $"{rooms.Count} rooms");
        // Rooms come before the other cells in the list, so the first cells are exactly the rooms.
        Assert.Equal(rooms, model.Cells.Take(rooms.Count));

        // At least one free position between two rooms; no two cells share a position.
        foreach (var a in rooms)
        {
            // Growing a by one position on the ground makes it overlap any room that touches it,
            // so no overlap means a gap of at least one.
            Assert.DoesNotContain(rooms, b => b != a && a.Bounds.ExpandGround(1).OverlapsGround(b.Bounds));
        }

        foreach (var a in model.Cells)
        {
            Assert.DoesNotContain(model.Cells, b => b != a && a.Bounds.OverlapsGround(b.Bounds));
        }

        // Every room is reached from the first over rooms and corridors, stepping from a room only through a door.
        var reached = new HashSet<int> { rooms[0].Id };
        var open = new Queue<(int X, int Z)>([(rooms[0].Center.X, rooms[0].Center.Z)]);
        // Filled from the queue, so the starting position counts as seen and is not queued again.
        var seen = new HashSet<(int, int)>(open);
        while (open.Count > 0)
        {
            var (x, z) = open.Dequeue();
            var here = model.GetGridInfo(x, z);
            foreach (var (nx, nz) in new[] { (x - 1, z), (x + 1, z), (x, z - 1), (x, z + 1) })
            {
                var next = model.GetGridInfo(nx, nz);
                // Positions off the layout answer as empty and are not walkable, which also keeps
                // the search from running on without end.
                bool walkable = next.CellType is GridCellType.Room or GridCellType.Corridor;
                // A step within rooms or within corridors is free; between the two, a door on
                // either position will do.
                bool throughDoor = here.CellType == next.CellType || here.ContainsDoor || next.ContainsDoor;
                // seen.Add comes last on purpose: a position refused from one side for want of a
                // door is not marked, and can still be entered from another.
                if (walkable && throughDoor && seen.Add((nx, nz)))
                {
                    reached.Add(next.CellId);
                    open.Enqueue((nx, nz));
                }
            }
        }

        Assert.All(rooms, r => Assert.Contains(r.Id, reached));
        Assert.Contains(model.Cells, c => c.CellType == GridCellType.CorridorPadding);
        Assert.Equal(0f, builder.Blackboard.GetFloat(GridBuilder.LowestYKey));
    }

    [Fact]
    public void TheLayoutAnswersEmptySpaceOffItsCellsAndFindsItsFurthestRooms()
    {
        using var host = TestHost.Create();
        var model = new SceneObject("grid").AddComponent<GridModel>();
        Assert.Empty(model.FindFurthestRooms());
        var a = model.AddCell(new IntBounds(new IntVector(0, 0, 0), new IntVector(3, 1, 3)), GridCellType.Room);
        // One room has no partner, so the answer is empty, as it is with none.
        Assert.Empty(model.FindFurthestRooms());
        var b = model.AddCell(new IntBounds(new IntVector(10, 0, 0), new IntVector(2, 1, 2)), GridCellType.Room);
        var c = model.AddCell(new IntBounds(new IntVector(30, 0, 30), new IntVector(4, 1, 5)), GridCellType.Room);
        model.AddCell(new IntBounds(new IntVector(3, 0, 1), new IntVector(7, 1, 1)), GridCellType.Corridor);
        model.SetDoor(3, 1);

        // The corridor is not considered, and of the three rooms a and c lie furthest apart, b
        // being near a.
        Assert.Equal([a, c], model.FindFurthestRooms());
        // Whole-number halves: x is 30 + 4 / 2 = 32 and z is 30 + 5 / 2 = 32, the half being
        // dropped.
        Assert.Equal(new IntVector(32, 0, 32), c.Center);
        // Ids count from 0 in order of adding, so the corridor is 3. It covers x 3 to 9 at z 1,
        // and the door marks one position, not the whole cell.
        Assert.Equal(new GridCellInfo(3, GridCellType.Corridor, true), model.GetGridInfo(3, 1));
        Assert.Equal(new GridCellInfo(3, GridCellType.Corridor, false), model.GetGridInfo(4, 1));
        Assert.Equal(GridCellInfo.Empty, model.GetGridInfo(4, 0));
        Assert.Equal(GridCellInfo.Empty, model.GetGridInfo(-100, 500));
        Assert.Same(b, model.GetCell(1));
        Assert.Null(model.GetCell(9));
    }

    [Fact]
    public void AConfigurationOrModelOfAnotherKindIsRefused()
    {
        using var host = TestHost.Create();
        var o = new SceneObject("grid");
        var builder = o.AddComponent<GridBuilder>();
        using var log = Log.Capture();
        // The model fits here and the configuration does not; the next call is the reverse. Each
        // refusal logs an error, hence the two counted below.
        Assert.False(builder.BuildDungeon(o.AddComponent<MazeConfig>(), o.AddComponent<GridModel>()));
        Assert.False(builder.BuildDungeon(o.AddComponent<GridConfig>(), o.AddComponent<MazeModel>()));
        Assert.Equal(2, log.CountAtLeast(LogLevel.Error));
    }

    private static (GridBuilder Builder, GridModel Model) Build(uint seed, GridConfig settings)
    {
        var o = new SceneObject("grid");
        var config = o.AddComponent<GridConfig>();
        (config.RoomCount, config.Extent, config.Seed) = (settings.RoomCount, settings.Extent, seed);
        var builder = o.AddComponent<GridBuilder>();
        var model = o.AddComponent<GridModel>();
        Assert.True(builder.BuildDungeon(config, model));
        return (builder, model);
    }

    private static string Layout(Engine.Hosting.HeadlessHost host, uint seed)
    {
        var (_, model) = Build(seed, new GridConfig());
        // Layouts are compared as text in cell order, so a difference shows only if it appears in
        // a cell's ToString.
        return string.Join("; ", model.Cells.Select(c => c.ToString()));
    }
}
