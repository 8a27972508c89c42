/*
 * Runs whole dungeon builds and checks which scene objects come out of them. A test creates a
 * PipelineHost with plain templates, puts a configuration, builder, model, PooledSceneProvider and
 * Dungeon on one scene object, adds a theme that maps marker names to templates, and calls Build.
 * The builder emits markers, the theme picks an item for them, and the provider's Placed list
 * shows what was taken from the pool. The pool manager is reached through a static instance, so
 * the class sits in a collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Levelgen;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Levelgen;

/// <summary>Whole builds through the dungeon: themed objects taken from the object pool and handed back on the next build.</summary>
[Collection(CoreStatics.Name)]
public sealed class PooledBuildTests
{
    [Fact]
    public void AnOfficeBuildPlacesItsThemedObjectsFromThePoolUnderTheItemParentAtTheirMarkers()
    {
        // The first string is the id that Load takes; the second is the name the placed objects
        // carry, which the assertions below filter by.
        using var host = Create(Plain("floor", "Floor"), Plain("wall", "Wall"));
        var (dungeon, provider, builder) = Office(host, seed: 7);
        Assert.True(dungeon.Build(new RuntimePooledObjectInstantiator()));

        var floors = builder.Markers.Where(m => m.Name == "Ground_r").ToArray();
        var walls = builder.Markers.Where(m => m.Name == "wall_ext").ToArray();
        // The theme has entries for these two marker names, so the sum also shows that markers of
        // other names place nothing.
        Assert.Equal(floors.Length + walls.Length, provider.Placed.Count);
        Assert.All(provider.Placed, o => Assert.Same(provider.ItemParent, o.Transform.Parent));
        Assert.All(provider.Placed, o => Assert.Same(dungeon, o.GetComponent<DungeonSceneProviderData>()!.Dungeon));
        // Compared in order: floors have to be placed in the order their markers were emitted.
        Assert.Equal(floors.Select(m => m.Position), provider.Placed.Where(o => o.Name == "Floor").Select(o => o.Transform.Position));
        Assert.All(provider.Placed.Where(o => o.Name == "Wall"), o => Assert.InRange(Vector3.Distance(new Vector3(1, 3, 0.2f), o.Transform.LocalScale), 0f, 1e-4f));
    }

    [Fact]
    public void ABuildAgainHandsTheLastBuildsObjectsBackUnlessTheyLeftTheItemParent()
    {
        using var host = Create(Plain("floor", "Floor"), Plain("wall", "Wall"));
        var floor = host.Load<Template>("floor");
        var (dungeon, provider, _) = Office(host, seed: 7);
        dungeon.Build(new RuntimePooledObjectInstantiator());
        // A copy, so the comparison after the next build does not depend on what that build does
        // to Placed.
        var first = provider.Placed.ToList();
        var taken = first[0];
        // Leaving the item parent is what exempts the object from being handed back, as if a
        // player had carried it off. It then has to stay active and out of the new Placed list.
        taken.Transform.SetParent(null, true);

        dungeon.Build(new RuntimePooledObjectInstantiator());
        Assert.Equal(first.Count, provider.Placed.Count);
        Assert.True(taken.ActiveSelf);
        Assert.DoesNotContain(taken, provider.Placed);

        // Every other object came back and went out again: the pool made one new floor for the one taken.
        Assert.Equal(first.Count - 1, provider.Placed.Intersect(first).Count());
        // An empty floor pool means every floor handed back was used again, with none left over.
        Assert.Equal(0, ObjectPoolManager.Instance!.GetPoolSize(floor));
    }

    [Fact]
    public void AMazeBuildPlacesABlockOnEveryBlockedTile()
    {
        using var host = Create(Plain("block", "Block"));
        var o = new SceneObject("maze");
        var config = o.AddComponent<MazeConfig>();
        (config.mazeWidth, config.mazeHeight, config.Seed) = (9, 7, 4);
        o.AddComponent<CrossPuzzleBuilder>();
        var model = o.AddComponent<MazeModel>();
        var provider = o.AddComponent<PooledSceneProvider>();
        var dungeon = o.AddComponent<Dungeon>();
        dungeon.Themes.Add(Theme(("Blocked", host.Load<Template>("block"), Vector3.One)));
        dungeon.Build();

        int blocked = 0;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 7; y++)
            {
                blocked += model[x, y] == MazeTileState.Blocked ? 1 : 0;
            }
        }

        Assert.Equal(blocked, provider.Placed.Count);
        // Guards the equality above against passing on a degenerate maze: at least one tile is
        // blocked, and at least 7 of the 63 are open, so the count lies between 1 and 56.
        Assert.InRange(blocked, 1, (9 * 7) - 7);
    }

    [Fact]
    public void ThemingFromWarmPoolsAllocatesNothing()
    {
        using var host = Create(Plain("crate", "Crate"));
        var o = new SceneObject("dungeon");
        o.AddComponent<DungeonConfig>();
        var builder = o.AddComponent<FixedMarkers>();
        o.AddComponent<GridModel>();
        var provider = o.AddComponent<PooledSceneProvider>();
        var dungeon = o.AddComponent<Dungeon>();
        var theme = Theme(("spot", host.Load<Template>("crate"), Vector3.One));
        // The parity rule lets the first item take even x and leaves odd x to the second item,
        // which also turns its object at random. The measured build thus runs a selection rule and
        // a transform rule, and still places one object per marker.
        theme.Markers[0].Items[0].SelectorRules.Add(new AlternateXSelectionRule());
        theme.Markers[0].Items.Add(new DungeonThemeItem { Template = theme.Markers[0].Items[0].Template, TransformRules = [new RandomRotZTransformRule()] });
        dungeon.Themes.Add(theme);
        var instantiator = new RuntimePooledObjectInstantiator();
        dungeon.Build(instantiator);
        // The second warm-up build matters: the first has nothing to hand back, so this is the
        // first one to go through returning 500 crates and taking them out again.
        dungeon.Build(instantiator);

        ThreadAllocations.AssertNone(() => dungeon.Build(instantiator), "A build of 500 themed markers from warm pools");
        // Still 500 after repeated builds: Placed holds the last build's objects and does not grow
        // from build to build.
        Assert.Equal(500, provider.Placed.Count);
    }

    /// <summary>
    /// Sets up an office dungeon without building it, so a caller can build it as often as it
    /// needs. The seed goes into the configuration, which makes a second build ask for the same
    /// number of objects. The item parent is an object of its own, apart from the dungeon's.
    /// </summary>
    private static (Dungeon Dungeon, PooledSceneProvider Provider, QAOfficeFloorPlanBuilder Builder) Office(PipelineHost host, uint seed)
    {
        var o = new SceneObject("office");
        var config = o.AddComponent<FloorPlanConfig>();
        (config.BuildingSize, config.GridSize, config.Seed) = (new Vector3(8, 1, 6), new Vector3(2, 3, 2), seed);
        (config.MinRoomSize, config.MaxRoomSize, config.HallWidth, config.MinRoomChunkArea) = (2, 3, 1, 12);
        var builder = o.AddComponent<QAOfficeFloorPlanBuilder>();
        o.AddComponent<FloorPlanModel>();
        var items = new SceneObject("items");
        var provider = o.AddComponent<PooledSceneProvider>();
        provider.itemParent = items.Transform;
        var dungeon = o.AddComponent<Dungeon>();
        dungeon.Themes.Add(Theme(("Ground_r", host.Load<Template>("floor"), Vector3.One), ("wall_ext", host.Load<Template>("wall"), new Vector3(1, 3, 0.2f))));
        return (dungeon, provider, builder);
    }

    /// <summary>
    /// Makes one theme marker with a single item per entry, without rules; a test that needs rules
    /// or a further item adds them afterwards.
    /// </summary>
    private static DungeonThemeData Theme(params (string Marker, Template Template, Vector3 Scale)[] entries)
    {
        var theme = new DungeonThemeData();
        foreach (var (marker, template, scale) in entries)
        {
            theme.Markers.Add(new DungeonThemeMarker { Name = marker, Items = [new DungeonThemeItem { Template = template, Scale = scale }] });
        }

        return theme;
    }

    /// <summary>A row of 500 markers named "spot", the same every build, so a build's own work allocates nothing.</summary>
    private sealed class FixedMarkers : DungeonBuilder
    {
        /// <summary>
        /// Position and grid x both run from 0 to 499, which gives the parity rule as many even as
        /// odd markers.
        /// </summary>
        public override void EmitMarkers()
        {
            base.EmitMarkers();
            for (int i = 0; i < 500; i++)
            {
                EmitMarker("spot", Matrix4x4.CreateTranslation(i, 0, 0), new IntVector(i, 0, 0), -1);
            }
        }
    }
}
