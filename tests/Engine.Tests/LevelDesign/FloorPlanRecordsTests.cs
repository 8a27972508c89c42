/*
 * Checks the bookkeeping behind a floor plan: how a chunk treats its longer side, how the chunk
 * registry numbers and finds chunks, and how doors are stored. Chunks come from
 * FloorChunkRegistry.Create, but lookup by position works only after Register and then
 * CacheChunkPositions. Doors are kept as unordered pairs of cells.
 */
using Engine.LevelDesign;

namespace Engine.Tests.LevelDesign;

/// <summary>The floor plan's chunk record and its chunk and door registries.</summary>
public sealed class FloorPlanRecordsTests
{
    [Theory]
    [InlineData(5, 3, 7, 7, 3)] // longer along x: the length is written along x
    [InlineData(3, 5, 7, 3, 7)] // longer along z: along z
    [InlineData(4, 4, 7, 4, 7)] // square: along z
    public void AChunksLengthIsItsLongerSideAndIsWrittenThere(int sizeX, int sizeZ, int length, int newX, int newZ)
    {
        var chunk = new FloorChunkRegistry().Create();
        chunk.Bounds = new IntBounds(new IntVector(1, 0, 2), new IntVector(sizeX, 1, sizeZ));
        Assert.Equal(Math.Max(sizeX, sizeZ), chunk.Length);
        Assert.Equal(Math.Min(sizeX, sizeZ), chunk.Width);
        // Moves along the longer side: 5 × 3 goes from x 1 to 11, while 3 × 5 and the square 4 × 4
        // go from z 2 to 12.
        chunk.MoveAlongLength(10);
        Assert.Equal(sizeZ < sizeX ? new IntVector(11, 0, 2) : new IntVector(1, 0, 12), chunk.Bounds.Location);
        chunk.Length = length;
        Assert.Equal(new IntVector(newX, 1, newZ), chunk.Bounds.Size);
    }

    [Fact]
    public void TheRegistryNumbersChunksInOrderAndFindsOnlyRegisteredOnes()
    {
        var registry = new FloorChunkRegistry();
        var a = registry.Create();
        var unregistered = registry.Create();
        var b = registry.Create();
        // Numbers are given out by Create, so the chunk that is never registered still uses up 2.
        Assert.Equal([1, 2, 3], new[] { a.Id, unregistered.Id, b.Id });
        Assert.Equal(FloorChunkType.Outside, a.ChunkType);
        Assert.True(a.EmitGroundMarkers && a.ConnectDoors && a.CreateWalls && !a.Reachable);

        a.Bounds = new IntBounds(new IntVector(0, 1, 0), new IntVector(2, 3, 2));
        unregistered.Bounds = new IntBounds(new IntVector(2, 1, 0), new IntVector(2, 1, 2));
        b.Bounds = new IntBounds(new IntVector(0, 0, 0), new IntVector(4, 1, 1));
        registry.Register(b);
        registry.Register(a);
        // Registering b again changes nothing: the list stays in order of first registration, b
        // then a.
        registry.Register(b);
        // b covers this cell and is registered, but the lookup answers null until the positions
        // are cached.
        Assert.Null(registry.GetChunkAt(0, 0, 0));
        registry.CacheChunkPositions();

        Assert.Equal([b, a], registry.Chunks);
        Assert.Same(a, registry.GetChunkAt(1, 1, 1));
        Assert.Same(b, registry.GetChunkAt(3, 0, 0));
        Assert.Null(registry.GetChunkAt(1, 2, 1)); // a chunk covers its own storey only
        Assert.Null(registry.GetChunkAt(2, 1, 0)); // not registered
        Assert.Null(registry.GetChunkAt(-1, 0, 0));
    }

    [Fact]
    public void ADoorJoinsTwoCellsEitherWayRoundAndIsListedOnce()
    {
        var doors = new FloorDoorRegistry();
        var a = new IntVector(1, 0, 2);
        var b = new IntVector(2, 0, 2);
        doors.Register(b, a);
        doors.Register(a, b);
        Assert.True(doors.Contains(a, b));
        Assert.True(doors.Contains(b, a));
        Assert.False(doors.Contains(a, new IntVector(1, 0, 3)));
        // The pair keeps the order of its first registration; the reversed one is recognised as
        // the same door.
        Assert.Equal([(b, a)], doors.Doors);
    }
}
