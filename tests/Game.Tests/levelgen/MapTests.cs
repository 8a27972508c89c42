/*
 * Checks which coordinates InfiniteMap and TilingMap answer with a slot, and how boundary
 * constraints narrow the modules those slots may hold. A map needs a module table in
 * ModuleData.Current when it is constructed, so each test puts one in place first, through
 * TestTable.Free or BlockSet.LoadTable, and only then makes its map. That table is process-wide,
 * which is why the class belongs to the collection that does not run in parallel.
 */
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class MapTests
{
    [Fact]
    public void AnInfiniteMapMakesSlotsOnlyBetweenItsLayers_AndWithinItsRangeLimit()
    {
        using var table = TestTable.Free(2);
        var map = new InfiniteMap(6) { rangeLimitCenter = new Vector3Int(10, 0, 10), RangeLimit = 24 };

        // Six layers mean y 0 to 5. A refused request returns null and stores nothing, so the slot
        // count stays at 0.
        Assert.Null(map.GetSlot(new Vector3Int(0, 6, 0)));
        Assert.Null(map.GetSlot(new Vector3Int(0, -1, 0)));
        Assert.Equal(0, map.SlotCount);

        // The limit is inclusive: x 34 is exactly 24 from the centre's 10 and is made, x 35 is
        // refused.
        Assert.NotNull(map.GetSlot(new Vector3Int(34, 0, 10)));
        Assert.Null(map.GetSlot(new Vector3Int(35, 0, 10)));
        Assert.False(map.IsSlotInitialized(new Vector3Int(35, 0, 10)));

        // A slot made earlier is still there once the centre has moved away from it.
        var near = map.GetSlot(new Vector3Int(11, 5, 10))!;
        map.rangeLimitCenter = new Vector3Int(500, 0, 500);
        Assert.Same(near, map.GetSlot(new Vector3Int(11, 5, 10)));
        Assert.Null(map.GetSlot(new Vector3Int(12, 5, 10)));
        // The two are (34, 0, 10) and (11, 5, 10); the limit is applied when a slot is made, not
        // when it is looked up.
        Assert.Equal(2, map.SlotCount);
    }

    [Fact]
    public void ATilingMapRepeatsInXAndZ()
    {
        using var table = TestTable.Free(2);
        var map = new TilingMap(new Vector3Int(3, 2, 3));

        // Coordinates wrap to 0 to 2, negative ones too: 4 becomes 1 and -1 becomes 2, where a
        // bare remainder would leave -1. Y does not wrap, so y 2 in a map two high gives null.
        Assert.Same(map.GetSlot(new Vector3Int(1, 1, 2)), map.GetSlot(new Vector3Int(4, 1, -1)));
        Assert.Same(map.GetSlot(new Vector3Int(0, 0, 0)), map.GetSlot(new Vector3Int(-3, 0, 6)));
        Assert.Null(map.GetSlot(new Vector3Int(0, 2, 0)));
        Assert.Equal(new Vector3Int(1, 1, 2), map.GetSlot(new Vector3Int(4, 1, -1))!.Position);
        Assert.Equal(18, map.GetAllSlots().Count());
        // All 3 * 2 * 3 slots exist from the start and are listed with z running fastest.
        Assert.Equal(new Vector3Int(0, 0, 1), map.GetAllSlots().ElementAt(1).Position);
    }

    [Fact]
    public void ConstraintsNarrowEachLayerOfTheColumn_AndNewSlotsCopyTheirLayer()
    {
        using var blocks = BlockSet.Create();
        var table = blocks.LoadTable();
        var map = new InfiniteMap(6);

        // A negative RelativeY counts down from the top, so -1 in a map of six layers is layer 5.
        // EnforceConnector keeps only modules with that connector on the named face;
        // ExcludeConnector drops those having it on any of the four sides.
        map.ApplyBoundaryConstraints([
            new BoundaryConstraint { RelativeY = -1, Direction = ConstraintDirection.Up, Mode = ConstraintMode.EnforceConnector, Connector = 0 },
            new BoundaryConstraint { RelativeY = 0, Direction = ConstraintDirection.Down, Mode = ConstraintMode.EnforceConnector, Connector = 1 },
            new BoundaryConstraint { RelativeY = 1, Direction = ConstraintDirection.Horizontal, Mode = ConstraintMode.ExcludeConnector, Connector = 1 },
        ]);

        var top = map.GetDefaultSlot(5).Modules!;
        Assert.All(top, m => Assert.Equal(0, m.Prototype.Up.Connector));
        Assert.Contains(top, m => m.PrototypeName == "air");
        Assert.DoesNotContain(top, m => m.PrototypeName == "wall");
        Assert.All(map.GetDefaultSlot(0).Modules!, m => Assert.Equal(1, m.Prototype.Down.Connector));
        Assert.All(map.GetDefaultSlot(1).Modules!, m => Assert.DoesNotContain(Orientations.HorizontalDirections, d => m.GetFace(d).Connector == 1));

        // The default slots are the templates per layer. These positions are first asked for after
        // the constraints, so their modules, entropy and health must match the narrowed template
        // rather than the full table.
        for (var y = 0; y < 6; y++)
        {
            var slot = map.GetSlot(new Vector3Int(7, y, -3))!;
            var column = map.GetDefaultSlot(y);
            Assert.Equal(column.Modules!.Select(m => m.Index), slot.Modules!.Select(m => m.Index));
            Assert.Equal(column.Modules!.Entropy, slot.Modules!.Entropy);
            Assert.Equal(column.ModuleHealth!.Select(c => c.ToArray()), slot.ModuleHealth!.Select(c => c.ToArray()));
        }

        // Constraints that leave a layer nothing fail the map.
        Assert.Throws<CollapseFailedException>(() => new InfiniteMap(2).ApplyBoundaryConstraints([
            new BoundaryConstraint { RelativeY = 0, Direction = ConstraintDirection.Down, Mode = ConstraintMode.EnforceConnector, Connector = 77 }]));
        // With two layers, -3 resolves to -1, which is below the bottom.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InfiniteMap(2).ApplyBoundaryConstraints([new BoundaryConstraint { RelativeY = -3 }]));
    }

    [Fact]
    public void ATilingMapsConstraintsReachItsTopAndBottomLayersOnly()
    {
        using var blocks = BlockSet.Create();
        blocks.LoadTable();
        var map = new TilingMap(new Vector3Int(2, 3, 2));

        // The direction alone picks the layer here: Up acts on the top layer, y 2, although 5 lies
        // outside a map three high, and Down acts on y 0.
        map.ApplyBoundaryConstraints([
            new BoundaryConstraint { RelativeY = 5, Direction = ConstraintDirection.Up, Mode = ConstraintMode.EnforceConnector, Connector = 0 },
            new BoundaryConstraint { Direction = ConstraintDirection.Down, Mode = ConstraintMode.EnforceConnector, Connector = 1 },
            new BoundaryConstraint { RelativeY = 1, Direction = ConstraintDirection.Horizontal, Mode = ConstraintMode.ExcludeConnector, Connector = 2 },
        ]);

        foreach (var (x, z) in (ReadOnlySpan<(int, int)>)[(0, 0), (0, 1), (1, 0), (1, 1)])
        {
            Assert.All(map.GetSlot(new Vector3Int(x, 2, z))!.Modules!, m => Assert.Equal(0, m.Prototype.Up.Connector));
            Assert.All(map.GetSlot(new Vector3Int(x, 0, z))!.Modules!, m => Assert.Equal(1, m.Prototype.Down.Connector));
        }

        // A side constraint, and the layer it names, do nothing to a tiling map: ground (sides 2) stays in the middle.
        Assert.Contains(map.GetSlot(new Vector3Int(0, 1, 0))!.Modules!, m => m.PrototypeName == "ground");
    }

    [Fact]
    public void WithoutAModuleTableNoMapIsMade()
    {
        ModuleData.Current = null;
        Assert.Equal("Module data was not available, please create module data first.", Assert.Throws<InvalidOperationException>(() => new InfiniteMap(3)).Message);
        // An empty table is refused just like a missing one.
        ModuleData.Current = [];
        Assert.Throws<InvalidOperationException>(() => new InfiniteMap(3));
        // Leaves no table in the shared static, so a later test has to load its own.
        ModuleData.Current = null;
    }
}
