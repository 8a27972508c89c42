/*
 * Checks how placed blocks are sorted into rooms, portals and chunks, the data the cullers work
 * on. A test opens a scene, places blocks by name, quarter turns and cell, and looks the result up
 * by position. Interior blocks join rooms through open faces, doors become portals, and exterior
 * blocks belong to chunks of three cells a side. Placing a block takes effect at once, but after a
 * removal the room's other cells wait in a list until ClearOutdatedSlots regroups them.
 */
using Engine.Rendering;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class CullingDataTests
{
    [Fact]
    public void InteriorCellsWhoseSharedFacesAreOpenFormOneRoom_AClosedFaceKeepsTwoApartWithoutAPortal()
    {
        using var world = WorldScene.Manual();
        // The turn decides which sides are open: unturned, the block opens to +x and +z, turned by
        // 2 to -x and -z. The cell at x = 1 therefore opens onto this one, while the cell at x =
        // -1 puts a closed side against it.
        var a = world.Place("room", 0, 0, 0, 0);
        var open = world.Place("room", 2, 1, 0, 0);
        var closed = world.Place("room", 2, -1, 0, 0);

        var room = world.Culling.GetRoom(a.Position)!;
        Assert.Same(room, world.Culling.GetRoom(open.Position));
        Assert.NotSame(room, world.Culling.GetRoom(closed.Position));
        Assert.Equal([a, open], room.Slots);
        Assert.Null(world.Culling.FindPortal(a.Position, Orientations.LEFT));
        Assert.Null(world.Culling.FindPortal(open.Position, Orientations.LEFT));

        // The room's renderers are off until a culler shows it; the room lives in the chunk of its first cell.
        Assert.Equal(2 * 4, room.Renderers.Count);
        Assert.All(room.Renderers, r => Assert.False(r.Enabled));
        Assert.Contains(room, world.Culling.getChunkFromPosition(a.Position).Rooms);
    }

    [Fact]
    public void ADoorToTheOutsideIsAPortalWithOneRoom_ADoorBetweenRoomsHasBoth()
    {
        using var world = WorldScene.Manual();
        // The unturned block has its door on the back, at z = -1, so the arch in cell (0, 0, -1)
        // is what lies beyond it.
        var door = world.Place("room_door", 0, 0, 0, 0);
        world.Place("arch", 0, 0, 0, -1);
        var portal = world.Culling.FindPortal(door.Position, Orientations.BACK)!;

        Assert.False(portal.IsInside);
        Assert.Same(world.Culling.GetRoom(door.Position), portal.Room);
        Assert.Contains(portal, world.Culling.GetRoom(door.Position)!.Portals);
        Assert.Equal(new Vector3Int(0, 0, -1), portal.Position2);
        Assert.Equal(new System.Numerics.Vector3(0f, 1f, -1f), portal.Bounds.Center);
        // 0.4 has no exact float value, so the size is compared within a tolerance.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(2f, 2f, 0.4f), portal.Bounds.Size) < 1e-5f, portal.Bounds.ToString());

        var inner = world.Place("room_door", 0, 5, 0, 0);
        // Turned by 2, this block's door faces +z and meets the other door on the shared face.
        // Room1 is then the room of the cell the portal is looked up from, Room2 the one across.
        var facing = world.Place("room_door", 2, 5, 0, -1);
        var between = world.Culling.FindPortal(inner.Position, Orientations.BACK)!;
        Assert.True(between.IsInside);
        Assert.Same(world.Culling.GetRoom(inner.Position), between.Room1);
        Assert.Same(world.Culling.GetRoom(facing.Position), between.Room2);
        Assert.Contains(between, between.Room2!.Portals);
    }

    [Fact]
    public void ACellThatJoinsTwoRoomsMergesThem_AndTheSurvivorSetsItsRenderersAgain()
    {
        using var world = WorldScene.Manual();
        var a = world.Place("room", 0, 0, 0, 0);
        // Cells (0, 0, 0) and (1, 0, 1) touch only at an edge, so they start as two rooms. The
        // block placed later at (1, 0, 0) opens to both.
        var c = world.Place("room", 1, 1, 0, 1);
        var first = world.Culling.GetRoom(a.Position)!;
        var second = world.Culling.GetRoom(c.Position)!;
        Assert.NotSame(first, second);

        var b = world.Place("room", 3, 1, 0, 0);

        var merged = world.Culling.GetRoom(b.Position)!;
        Assert.Same(merged, world.Culling.GetRoom(a.Position));
        Assert.Same(merged, world.Culling.GetRoom(c.Position));
        Assert.Equal(3, merged.Slots.Count);
        Assert.Equal(12, merged.Renderers.Count);
        // The flag stays up until SetVisibility has run, even when the value asked for is false.
        Assert.True(merged.VisibilityOutdated);
        merged.SetVisibility(false);
        Assert.False(merged.VisibilityOutdated);
        // A merged-away room left behind in a chunk's list would be counted here as a second one.
        Assert.Single(world.Culling.Chunks.Values.SelectMany(ch => ch.Rooms).Distinct());
    }

    [Fact]
    public void RemovingOneCellOfARoomOfFiveDissolvesIt_AndTheOthersFormItAgainAtTheEndOfTheStep()
    {
        using var world = WorldScene.Manual();
        // The cells form a chain in which a cell opens only to the one before and the one after
        // it. Without the first, the other four still hang together and can form one room.
        Slot[] snake =
        [
            world.Place("room", 0, 0, 0, 0), world.Place("room", 3, 1, 0, 0), world.Place("room", 1, 1, 0, 1),
            world.Place("room", 2, 2, 0, 1), world.Place("room", 0, 2, 0, 0),
        ];
        var room = world.Culling.GetRoom(snake[0].Position)!;
        Assert.Equal(5, room.Slots.Count);

        // The whole room goes, not just the cell: lookups give null for the other four too until
        // they are regrouped, and then return a new object.
        world.Culling.RemoveSlot(snake[0]);
        Assert.All(snake, s => Assert.Null(world.Culling.GetRoom(s.Position)));
        Assert.Equal(snake[1..].Select(s => s.Position).ToHashSet(), world.Culling.OutdatedSlots.ToHashSet());

        world.Culling.ClearOutdatedSlots();
        var again = world.Culling.GetRoom(snake[1].Position)!;
        Assert.NotSame(room, again);
        Assert.Equal(snake[1..].ToHashSet(), again.Slots);
        Assert.Empty(world.Culling.OutdatedSlots);
    }

    /// <summary>
    /// Integer division in C# cuts toward zero and would put cell -1 in chunk 0. Rounding down
    /// gives -1 for -1 and -3, and -2 for -4 and -6.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, -1, 0, 0)]
    [InlineData(3, 5, 2, 1, 1, 0)]
    [InlineData(-3, -4, -6, -1, -2, -2)]
    [InlineData(2, 2, 2, 0, 0, 0)]
    public void ACellsCullingChunkIsItsPositionOverThreeRoundedDown(int x, int y, int z, int cx, int cy, int cz)
    {
        using var world = WorldScene.Manual();
        Assert.Equal(new Vector3Int(cx, cy, cz), world.Culling.GetChunkAddress(new Vector3Int(x, y, z)));
    }

    [Fact]
    public void ExteriorBlocksJoinTheirChunk_WhichSwitchesThemToShadowsOnlyAndOutOfRangeAsAWhole()
    {
        using var world = WorldScene.Manual();
        var slab = world.Place("ground", 0, 1, 0, 1);
        var wall = world.Place("wall", 0, 2, 0, 1);
        var chunk = world.Culling.getChunkFromPosition(slab.Position);

        Assert.Equal(1 + 4, chunk.Renderers.Count);
        Assert.Equal([slab.SceneObject!, wall.SceneObject!], chunk.SceneObjects);
        // Cells are 2 units wide and centred on twice their x and z, so cells 0 to 2 span -1 to 5,
        // with centre 2. In y they start at the floor and span 0 to 6, with centre 3.
        Assert.Equal(new System.Numerics.Vector3(2f, 3f, 2f), chunk.Bounds.Center);
        Assert.Equal(new System.Numerics.Vector3(6f), chunk.Bounds.Size);

        chunk.SetExteriorVisibility(false);
        Assert.All(chunk.Renderers, r => Assert.Equal(ShadowCastingMode.ShadowsOnly, r.ShadowCasting));
        chunk.SetInRenderRange(false);
        Assert.False(slab.SceneObject!.ActiveSelf);

        // A block built while its chunk is out of range starts inactive, and drawn.
        var late = world.Place("pillar", 0, 0, 0, 0);
        Assert.False(late.SceneObject!.ActiveSelf);
        // The chunk was switched to shadows only above, so that setting has not outlasted going
        // out of range and gaining a block.
        Assert.True(chunk.ExteriorBlocksVisible);

        chunk.RemoveBlock(wall);
        // Without the wall's four renderers, the slab's one and the pillar's three are left.
        Assert.Equal(1 + 3, chunk.Renderers.Count);
        Assert.DoesNotContain(wall.SceneObject!, chunk.SceneObjects);
    }
}
