/*
 * Checks which rooms and chunks the occlusion and range cullers leave visible for a camera placed
 * by hand. The occlusion tests aim a camera, call UpdateOcclusion and read the flags on rooms and
 * chunks: from inside, the view goes on through portals, and from outside, a room shows through an
 * opening that faces the camera. The range test moves a camera between chunks and calls
 * UpdateRange, which acts on a change of chunk. A moved camera needs another update call, while
 * disabling a culler takes effect at once.
 */
using System.Numerics;
using Engine.Logging;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// The cullers over a house built by hand: a room of four cells (0-1, 0, 0-1) whose only opening is the door on the
/// back of cell (0, 0, 0), facing an arch at (0, 0, -1), with ground far out beyond the door (1, 0, -5) and off to
/// the side (7, 0, -5), each in a culling chunk of its own.
/// </summary>
[Collection(LevelgenStatics.Name)]
public sealed class CullingTests
{
    [Fact]
    public void InsideARoomWithNoPortalInViewOnlyThatRoomIsShown_AndTheOutsideOnlyCastsShadows()
    {
        using var world = House(out var room, out var ahead, out var aside);
        // The camera stands in the middle of cell (1, 0, 1) looking to +z, with the door behind it
        // at z = -1, so nothing leads the view out of the room.
        var culler = Occlusion(world, new Vector3(2f, 1.2f, 2f), Vector3.UnitZ);

        culler.UpdateOcclusion();

        Assert.True(room.Visible);
        Assert.All(world.Culling.ChunksInRange, c => Assert.False(c.ExteriorBlocksVisible));
        Assert.False(ahead.ExteriorBlocksVisible || aside.ExteriorBlocksVisible);
    }

    [Fact]
    public void FromInsideADoorShowsExactlyTheChunksThatPassBothItsPlanesAndTheView()
    {
        using var world = House(out var room, out var ahead, out var aside);
        // Seen from z = 2, the door's edge at x = 1, z = -1 limits the view to about x = 5 at z =
        // -13, the far side of both ground chunks. The chunk ahead spans x from -1 to 5, the one
        // aside from 11 to 17, so only the latter is cut off.
        var culler = Occlusion(world, new Vector3(0f, 1.2f, 2f), -Vector3.UnitZ);

        culler.UpdateOcclusion();

        Assert.True(room.Visible);
        Assert.True(ahead.ExteriorBlocksVisible);
        Assert.False(aside.ExteriorBlocksVisible, "off to the side, in the view but not through the door");
        Assert.True(world.Culling.getChunk(new Vector3Int(0, 0, -1)).ExteriorBlocksVisible, "the arch the door opens onto");
    }

    [Fact]
    public void FromOutsideARoomWhoseOnlyOpeningFacesAwayStaysHidden_AndShowsWhenTheOpeningFacesTheCamera()
    {
        using var world = House(out var room, out _, out _);
        var behind = Occlusion(world, new Vector3(2f, 1.2f, 14f), -Vector3.UnitZ);
        behind.UpdateOcclusion();
        Assert.False(room.Visible);
        // With the camera outside, exterior blocks need no portal: the arch's chunk shows although
        // the house stands in between.
        Assert.True(world.Culling.getChunk(new Vector3Int(0, 0, -1)).ExteriorBlocksVisible);

        // At z = -12 and without rotation the camera looks to +z, straight at the door in the
        // room's back.
        behind.Camera!.Transform.Position = new Vector3(0f, 1.2f, -12f);
        behind.Camera.Transform.Rotation = Quaternion.Identity;
        behind.UpdateOcclusion();
        Assert.True(room.Visible);
        Assert.All(room.Renderers, r => Assert.True(r.Enabled));

        // Disabled, the culler shows everything in range.
        behind.Camera.Transform.Position = new Vector3(2f, 1.2f, 14f);
        behind.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        behind.UpdateOcclusion();
        Assert.False(room.Visible);
        // No UpdateOcclusion follows, so switching the culler off must itself undo the hiding.
        behind.Enabled = false;
        Assert.True(room.Visible);
    }

    [Fact]
    public void ACameraStandingInADoorwayShowsTheRoomBeyond_ThoughTheDoorsBoxLiesBehindItsNearPlane()
    {
        using var world = WorldScene.Manual();
        var here = world.Place("room_door", 0, 0, 0, 0);
        var there = world.Place("room_door", 2, 0, 0, -1);
        // The camera is still in the first cell, which ends at z = -1. Its near plane lies at -0.9
        // - 0.5 = -1.4, beyond the door's box from -1.2 to -0.8, so testing that box against the
        // view alone would reject the door.
        var culler = Occlusion(world, new Vector3(0f, 1.2f, -0.9f), -Vector3.UnitZ, near: 0.5f);

        culler.UpdateOcclusion();

        Assert.True(world.Culling.GetRoom(here.Position)!.Visible);
        Assert.True(world.Culling.GetRoom(there.Position)!.Visible);
    }

    [Fact]
    public void AWalkWhosePortalsLeadBackRoundEnds_AndFollowsNoPortalTwiceOnOneChain()
    {
        using var world = WorldScene.Manual();
        var here = world.Place("room_door", 0, 0, 0, 0);
        var there = world.Place("room_door", 2, 0, 0, -1);
        var x = world.Culling.GetRoom(here.Position)!;
        var y = world.Culling.GetRoom(there.Position)!;

        // A second opening on the same face that names the rooms the other way round, listed by both: through the
        // door the camera sees into the second room, through that opening back into the first, and so on.
        var twin = new Portal(here.Position, Orientations.BACK, world.Culling) { Room1 = y, Room2 = x };
        x.Portals.Add(twin);
        y.Portals.Add(twin);
        var culler = Occlusion(world, new Vector3(0f, 1.2f, -0.9f), -Vector3.UnitZ);
        using var log = Log.Capture();

        culler.UpdateOcclusion();

        Assert.True(x.Visible && y.Visible);
        // The walk has to end because the chain has no unused portal left, not by going deep
        // enough to log this message.
        Assert.DoesNotContain(log.Messages, m => m.Contains("portals deep", StringComparison.Ordinal));
    }

    [Fact]
    public void ChunksFarFromTheCameraGoInactiveWhenItEntersAnotherChunk_AndComeBackWhenItReturns()
    {
        using var world = WorldScene.Manual();
        var near = world.Place("ground", 0, 1, 0, 1);
        // Cell 30 is in culling chunk 30 / 3 = 10 and is centred at x = 60, where the camera goes
        // later.
        var far = world.Place("ground", 0, 30, 0, 0);
        var eye = world.Camera(new Vector3(0f, 1.2f, 0f), Vector3.UnitZ);
        var culler = world.Host.AddComponent<RangeCulling>();
        culler.Camera = eye;

        // Starting in culling chunk (0, 0, 0) changes nothing.
        culler.UpdateRange();
        // The camera's chunk equals the remembered address, so no range check runs and the far
        // block stays active, although it is out of range from here.
        Assert.True(far.SceneObject!.ActiveSelf);
        Assert.Equal(2, world.Culling.ChunksInRange.Count);

        eye.Transform.Position = new Vector3(60f, 1.2f, 0f);
        culler.UpdateRange();
        Assert.False(near.SceneObject!.ActiveSelf);
        Assert.True(far.SceneObject!.ActiveSelf);
        Assert.Equal(new Vector3Int(10, 0, 0), culler.PreviousChunkAddress);
        Assert.Single(world.Culling.ChunksInRange);

        // Within the same chunk nothing is looked at again.
        eye.Transform.Position = new Vector3(61f, 1.2f, 0f);
        // Chunk 10 holds cells 30 to 32 and spans x from 59 to 65, so x = 61 is no change of
        // chunk.
        culler.UpdateRange();
        Assert.Single(world.Culling.ChunksInRange);

        eye.Transform.Position = new Vector3(0f, 1.2f, 0f);
        culler.UpdateRange();
        Assert.True(near.SceneObject!.ActiveSelf);
        Assert.False(far.SceneObject!.ActiveSelf);

        // Disabling brings the far chunk back without another UpdateRange.
        culler.Enabled = false;
        Assert.True(far.SceneObject!.ActiveSelf);
        Assert.Equal(2, world.Culling.ChunksInRange.Count);
    }

    /// <summary>
    /// Builds the house and hands over the scene, which the caller disposes. The room is looked up
    /// after the last block is placed, since a joining block can merge rooms and replace the
    /// object. The asserts guard the layout: a wrongly turned block would split the room or change
    /// its openings, and the culling results would then prove nothing.
    /// </summary>
    private static WorldScene House(out Room room, out Chunk ahead, out Chunk aside)
    {
        var world = WorldScene.Manual();
        world.Place("room_door", 0, 0, 0, 0);
        world.Place("room", 3, 1, 0, 0);
        world.Place("room", 1, 0, 0, 1);
        world.Place("room", 2, 1, 0, 1);
        world.Place("arch", 0, 0, 0, -1);
        var far = world.Place("ground", 0, 1, 0, -5);
        var side = world.Place("ground", 0, 7, 0, -5);
        room = world.Culling.GetRoom(Vector3Int.Zero)!;
        Assert.Equal(4, room.Slots.Count);
        Assert.Single(room.Portals);
        // Cell z = -5 falls in chunk -2, and x = 1 and x = 7 in chunks 0 and 2, so both stay apart
        // from the arch's chunk (0, 0, -1).
        ahead = world.Culling.getChunkFromPosition(far.Position);
        aside = world.Culling.getChunkFromPosition(side.Position);
        return world;
    }

    /// <summary>
    /// Only sets the culler up; the test calls UpdateOcclusion itself. The near distance matters
    /// for a camera in a doorway, where it decides whether the door's box lies behind the near
    /// plane.
    /// </summary>
    private static OcclusionCulling Occlusion(WorldScene world, Vector3 position, Vector3 forward, float near = 0.1f)
    {
        var culler = world.Host.AddComponent<OcclusionCulling>();
        culler.Camera = world.Camera(position, forward, near);
        return culler;
    }
}
