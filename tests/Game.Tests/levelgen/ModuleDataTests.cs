/*
 * Pins the direction arithmetic in Orientations, the rules by which two module faces fit, and the
 * table that loading leaves in use. The fit tests change faces on prototypes between calls and ask
 * again, so Fits has to read the faces as they stand at that moment. Modules and their neighbour
 * lists come from a table loaded through BlockSet, which also becomes the process-wide
 * ModuleData.Current; the class therefore shares the collection that runs apart from the others.
 */
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class ModuleDataTests
{
    /// <summary>
    /// One quarter turn goes forward, left, back, right and round again. Amounts beyond a full turn
    /// wrap: 6 is 2 turns, which takes left to right.
    /// </summary>
    [Theory]
    [InlineData(Orientations.UP, 3, Orientations.UP)]
    [InlineData(Orientations.DOWN, 1, Orientations.DOWN)]
    [InlineData(Orientations.FORWARD, 1, Orientations.LEFT)]
    [InlineData(Orientations.LEFT, 1, Orientations.BACK)]
    [InlineData(Orientations.BACK, 1, Orientations.RIGHT)]
    [InlineData(Orientations.RIGHT, 1, Orientations.FORWARD)]
    [InlineData(Orientations.LEFT, 6, Orientations.RIGHT)]
    [InlineData(Orientations.BACK, 0, Orientations.BACK)]
    public void QuarterTurnsGoRoundTheSidesAndLeaveUpAndDown(int direction, int amount, int expected) =>
        Assert.Equal(expected, Orientations.Rotate(direction, amount));

    [Fact]
    public void DirectionsHaveOppositeVectors_RotationsTurnForwardOntoThem_AndVectorsNameTheirDirection()
    {
        for (var d = 0; d < 6; d++)
        {
            var vector = Orientations.Direction[d];
            Assert.Equal(-vector, Orientations.Direction[Orientations.Opposite(d)]);
            // Each rotation must carry +Z onto its direction's vector; the small tolerance allows
            // for rounding in the quaternion.
            var turned = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Orientations.Rotations[d]);
            Assert.True(System.Numerics.Vector3.Distance(vector.ToVector3(), turned) < 1e-5f, $"{Orientations.Names[d]}: {turned}");
            // Length does not matter to GetIndex, only where the vector points.
            Assert.Equal(d, Orientations.GetIndex(vector * 3));
        }

        // A zero vector still gets an answer, forward, so callers cannot tell it from a real
        // forward vector. When all three axes tie, x decides.
        Assert.Equal(Orientations.FORWARD, Orientations.GetIndex(Vector3Int.Zero));
        Assert.Equal(Orientations.LEFT, Orientations.GetIndex(new Vector3Int(-1, -1, -1)));
        Assert.False(Orientations.IsHorizontal(Orientations.UP));
        Assert.True(Orientations.IsHorizontal(Orientations.BACK));
    }

    [Fact]
    public void SideFacesMeetTheirMirrorImage_OrAnyFaceOfASymmetricConnector()
    {
        using var table = TestTable.Free(2);
        var (a, b) = (table[0], table[1]);
        a.Prototype.Forward = new HorizontalFaceDetails { Connector = 4 };
        b.Prototype.Back = new HorizontalFaceDetails { Connector = 4, Flipped = true };
        // Looking forward from a, the face it meets is b's back. Equal connectors fit when exactly
        // one of the two is flipped, as here.
        Assert.True(a.Fits(Orientations.FORWARD, b));

        b.Prototype.Back.Flipped = false;
        Assert.False(a.Fits(Orientations.FORWARD, b));
        a.Prototype.Forward.Symmetric = true;
        // Symmetric on a's face alone lifts the need for a mirror image, but the connector numbers
        // must still agree, as the 5 below shows.
        Assert.True(a.Fits(Orientations.FORWARD, b));
        b.Prototype.Back.Connector = 5;
        Assert.False(a.Fits(Orientations.FORWARD, b));
    }

    [Fact]
    public void TopAndBottomMeetWhenTurnedAlike_UnlessTheFirstIsInvariant()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var lower = new Engine.Runtime.SceneObject("Lower").AddComponent<ModulePrototype>();
        var upper = new Engine.Runtime.SceneObject("Upper").AddComponent<ModulePrototype>();
        lower.Up = new VerticalFaceDetails { Connector = 3, Rotation = 1 };
        upper.Down = new VerticalFaceDetails { Connector = 3, Rotation = 0 };

        // The turn of a face is its own rotation plus the module's: 1 + 0 below and 0 + 1 above
        // agree. With the upper module unturned it is 1 against 0, and they do not fit until the
        // lower face is invariant.
        Assert.True(new Module(lower, 0, 0).Fits(Orientations.UP, new Module(upper, 1, 1)));
        Assert.False(new Module(lower, 0, 0).Fits(Orientations.UP, new Module(upper, 0, 1)));
        lower.Up.Invariant = true;
        Assert.True(new Module(lower, 0, 0).Fits(Orientations.UP, new Module(upper, 0, 1)));
        // Given a bare connector number, Fits compares that number alone and ignores how the
        // module is turned.
        Assert.True(new Module(lower, 2, 0).Fits(Orientations.UP, 3));
        Assert.False(new Module(lower, 2, 0).Fits(Orientations.DOWN, 3));
    }

    [Fact]
    public void AModuleLooksOutThroughItsTurnedFace_AndFacesWriteTheirConnectors()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var block = new Engine.Runtime.SceneObject("Wall").AddComponent<ModulePrototype>();
        block.Back = new HorizontalFaceDetails { Connector = 7, Flipped = true };
        block.Left = new HorizontalFaceDetails { Connector = 2, Symmetric = true, Flipped = true };
        block.Up = new VerticalFaceDetails { Connector = 3, Rotation = 2 };
        block.Down = new VerticalFaceDetails { Connector = 1, Invariant = true, Rotation = 3 };

        var turned = new Module(block, 1, 4);
        Assert.Equal("Wall R1", turned.ToString());
        // A module turned once finds its left face at Rotate(LEFT, 1), which is the block's back
        // with connector 7.
        Assert.Same(block.Back, turned.GetFace(Orientations.LEFT));
        Assert.True(turned.Fits(Orientations.LEFT, 7));
        // The faces come as left, down, back, right, up, forward. Symmetric wins over flipped in
        // the text (2s), and invariant wins over the rotation (1i); a rotation of 2 is written c.
        Assert.Equal(["2s", "1i", "7F", "0", "3c", "0"], block.Faces.Select(f => f.ToString()));

        block.Left.ResetConnector();
        block.Up.ResetConnector();
        Assert.Equal(("0", false), (block.Left.ToString(), block.Left.Symmetric));
        Assert.Equal("0", block.Up.ToString());
        // Back and Down still hold 7 and 1 after two faces are reset, so the block counts as set
        // until Reset clears them all.
        Assert.True(block.ConnectorsSet);
        block.Reset();
        Assert.False(block.ConnectorsSet);
    }

    [Fact]
    public void TheTableAfterLoadingIsTheOneInUse_WithNeighbourArraysInAscendingOrder()
    {
        using var blocks = BlockSet.Create();
        var table = blocks.LoadTable();

        Assert.Same(table.Modules, ModuleData.Current);
        foreach (var module in table.Modules)
        {
            // A module's Index is its position in the table, which lets neighbours be compared by
            // index.
            Assert.Equal(module, table.Modules[module.Index]);
            Assert.Equal(module.PrototypeName + " R" + module.Rotation, module.Name);
            Assert.NotNull(module.Template);
            for (var d = 0; d < 6; d++)
            {
                // The set and the array must list the same neighbours in the same order, and the
                // next check makes that order ascending.
                Assert.Equal(module.PossibleNeighbors[d].Select(m => m.Index), module.PossibleNeighborsArray[d].Select(m => m.Index));
                Assert.True(module.PossibleNeighborsArray[d].Select(m => m.Index).SequenceEqual(module.PossibleNeighborsArray[d].Select(m => m.Index).Order()));
            }
        }

        // The stored connectors are on the blocks: a house's wall is closed where it faces its room.
        var wall = table.Modules.First(m => m.PrototypeName == "wall").Prototype;
        Assert.Equal(ModuleTableBuilder.ClosedConnector, wall.Forward.Connector);
        Assert.True(table.Modules.First(m => m.PrototypeName == "room_door").Prototype.Back.IsOcclusionPortal);
    }
}
