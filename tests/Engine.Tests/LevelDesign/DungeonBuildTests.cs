/*
 * Runs whole dungeon builds on a DungeonRig and checks what comes out: journal entries, markers,
 * placed copies or log messages. A test fills the rig's builder with markers, adds themes,
 * emitters, volumes or listeners, then calls Dungeon.Build, which drives them. Item and Theme make
 * theme data briefly, while EvenX and Jitter are the rules that choose and move placements. The
 * journal is one list shared by the rig's parts, so its order is the build's order.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using static Engine.Tests.LevelDesign.DungeonRig;

namespace Engine.Tests.LevelDesign;

/// <summary>The build's order of steps, the marker-override volumes and the theme pass.</summary>
public sealed class DungeonBuildTests
{
    [Fact]
    public void ABuildRunsLayoutMarkersEmittersOverridesThemingAndListenersInThatOrder()
    {
        using var rig = new DungeonRig("crate");
        rig.Builder.ToEmit.Add(("a", Vector3.Zero));
        var first = rig.Object.AddComponent<ListEmitter>();
        first.Journal = rig.Journal;
        first.ToEmit.Add(("b", Vector3.One));
        // This emitter adds no markers; it is there to show that it sees the first one's "b" after
        // the builder's "a".
        var second = rig.Object.AddComponent<ListEmitter>();
        (second.Journal, second.Label) = (rig.Journal, "second");
        // A disabled emitter must be passed over, so its label may not turn up in the journal.
        var off = rig.Object.AddComponent<ListEmitter>();
        (off.Journal, off.Label, off.Enabled) = (rig.Journal, "disabled", false);
        rig.AddProvider();
        rig.Object.AddComponent<SpawnListener>().Journal = rig.Journal;
        rig.Object.AddComponent<BuildListener>().Journal = rig.Journal;
        // The theme knows only "b", so marker "a" is emitted and seen but nothing is placed for
        // it.
        rig.Dungeon.Themes.Add(Theme(("b", Item(rig["crate"]))));

        Assert.True(rig.Dungeon.Build());

        // The provider is told of the start before the layout is made, and of the stop before the
        // build listeners hear "built".
        string[] expected =
        [
            "provider start", "layout", "markers", "emitter sees a", "second sees a,b",
            "placed crate", "spawned crate at b", "provider stop", "built",
        ];
        Assert.Equal(expected, rig.Journal);
        // A placed object carries a record of the dungeon and marker it came from.
        var record = rig.Object.GetComponent<CopyProvider>()!.Placed[0].GetComponent<DungeonSceneProviderData>();
        Assert.Same(rig.Dungeon, record!.Dungeon);
        Assert.Equal("b", record.MarkerName);
    }

    [Fact]
    public void ABuildWithoutItsPartsOrWhoseBuilderRefusesStopsEarly()
    {
        using var rig = new DungeonRig();
        rig.Object.AddComponent<BuildListener>().Journal = rig.Journal;
        rig.Builder.Refuse = true;
        Assert.False(rig.Dungeon.Build());
        // The layout step ran and refused, so no markers were emitted and the build listener was
        // not called.
        Assert.Equal(["layout"], rig.Journal);

        var bare = new SceneObject("bare").AddComponent<Dungeon>();
        using var log = Log.Capture();
        Assert.False(bare.Build());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no configuration", StringComparison.Ordinal));
    }

    [Fact]
    public void OverrideVolumesRenameOrRemoveMarkersInsideThemEachMarkerOnce()
    {
        using var rig = new DungeonRig();
        var volume = new SceneObject("volume").AddComponent<MarkerOverrideVolume>();
        volume.Transform.Position = new Vector3(10, 0, 0);
        volume.Size = new Vector3(4, 4, 4);

        // A → B and B → A: a marker passes the volumes once, so it is not turned back by the pass after the emitters.
        volume.Overrides = [new() { From = "a", To = "b" }, new() { From = "b", To = "a" }, new() { From = "gone", To = "" }];
        rig.Dungeon.MarkerOverrideVolumes.Add(volume);
        // The markers at x 10 and 11 lie inside the volume and the one at 20 outside. The
        // builder's own pass turns "a" at 10 into "b", leaves "a" at 20 and drops "gone".
        rig.Builder.ToEmit.AddRange([("a", new Vector3(10, 0, 0)), ("a", new Vector3(20, 0, 0)), ("gone", new Vector3(11, 1, 1))]);
        var emitter = rig.Object.AddComponent<ListEmitter>();
        // These arrive after the builder's pass and are handled by the one that follows the
        // emitters: "b" at 12 becomes "a", and "gone" at 9 disappears.
        emitter.ToEmit.AddRange([("b", new Vector3(12, 0, 0)), ("gone", new Vector3(9, 0, 0))]);

        Assert.True(rig.Dungeon.Build());

        Assert.Equal(["b", "a", "a"], rig.Builder.Markers.Select(m => m.Name));
        Assert.Equal([10f, 20f, 12f], rig.Builder.Markers.Select(m => m.Position.X));
    }

    [Fact]
    public void EachMarkerTakesTheFirstCandidateThatPassesItsChanceAndRules()
    {
        using var rig = new DungeonRig("crate", "barrel", "lamp");
        rig.AddProvider();
        rig.Builder.ToEmit.AddRange([("spot", new Vector3(0, 0, 0)), ("spot", new Vector3(1, 0, 0)), ("nothing", Vector3.Zero), ("spot", new Vector3(2, 0, 0))]);
        var never = Item(rig["lamp"]);
        // With no chance at all, this candidate has to be skipped for each marker, even though it
        // stands first.
        never.Probability = 0f;
        var evenOnly = Item(rig["crate"]);
        evenOnly.SelectorRules.Add(new EvenX());
        rig.Dungeon.Themes.Add(Theme(("spot", never), ("spot", evenOnly)));
        // The second theme is asked only where the first places nothing. At x 0 and 2 the crate
        // passes its rule; at x 1 it fails and the barrel is taken.
        rig.Dungeon.Themes.Add(Theme(("spot", Item(rig["barrel"]))));

        rig.Dungeon.Build();

        var placed = rig.Object.GetComponent<CopyProvider>()!.Placed;
        // Three objects for four markers: "nothing" matches no theme entry and is passed over
        // silently.
        Assert.Equal(["crate", "barrel", "crate"], placed.Select(p => p.Name));
        Assert.Equal([0f, 1f, 2f], placed.Select(p => p.Transform.Position.X));
    }

    [Fact]
    public void ATransformRuleMovesTurnsAndScalesThePlacementAndTheSameSeedDrawsTheSame()
    {
        using var rig = new DungeonRig("crate");
        var provider = rig.AddProvider();
        rig.Builder.ToEmit.Add(("spot", new Vector3(4, 0, 0)));
        var item = Item(rig["crate"]);
        item.Position = new Vector3(0, 1, 0);
        item.Rotation = new Vector3(0, 90, 0);
        item.TransformRules.Add(new Jitter());
        rig.Dungeon.Themes.Add(Theme(("spot", item)));
        rig.Config.Seed = 42;

        rig.Dungeon.Build();
        var first = provider.Placed[0].Transform;
        // The values are copied out because the next build destroys this object and clears Placed.
        var (position, rotation, scale) = (first.Position, first.Rotation, first.LocalScale);

        // The offset (0, 1, 0) plus the rule's draw; the item's quarter turn and the rule's half turn; twice the size.
        Assert.InRange(position.X - 4f, 0f, 1f);
        Assert.Equal(1f, position.Y, 4);
        // 90° and 180° about y make 270°, which turns the x axis onto +z. Either turn alone would
        // give another axis, so both must have been applied.
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, rotation), new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2f), scale, new Vector3Comparer(1e-4f));

        rig.Dungeon.Build();
        // Compared exactly, not within a tolerance: the same seed has to repeat the very same
        // draw.
        Assert.Equal(position, provider.Placed[0].Transform.Position);
        rig.Config.Seed = 43;
        rig.Dungeon.Build();
        Assert.NotEqual(position, provider.Placed[0].Transform.Position);
    }

    [Fact]
    public void ThemesWithoutAProviderPlaceNothingAndSayWhy()
    {
        using var rig = new DungeonRig("crate");
        rig.Builder.ToEmit.Add(("spot", Vector3.Zero));
        rig.Dungeon.Themes.Add(Theme(("spot", Item(rig["crate"]))));
        using var log = Log.Capture();
        // The missing provider is no failure of the build, which still returns true; only the
        // warning tells that the themes had no effect.
        Assert.True(rig.Dungeon.Build());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no scene provider", StringComparison.Ordinal));
    }

    private static DungeonThemeItem Item(Engine.Assets.Template template) => new() { Template = template };

    /// <summary>
    /// Each pair becomes a marker entry of its own with one item. Giving a name twice therefore
    /// yields two entries, tried in the order written, which the candidate test relies on.
    /// </summary>
    private static DungeonThemeData Theme(params (string Name, DungeonThemeItem Item)[] entries)
    {
        var theme = new DungeonThemeData();
        foreach (var (name, item) in entries)
        {
            theme.Markers.Add(new DungeonThemeMarker { Name = name, Items = [item] });
        }

        return theme;
    }

    private sealed class EvenX : SelectorRule
    {
        /// <summary>
        /// Reads the grid position, not the placement matrix. Negative odd numbers are refused too,
        /// since -3 % 2 is -1 and not 0.
        /// </summary>
        public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) =>
            marker.GridPosition.X % 2 == 0;
    }

    private sealed class Jitter : TransformationRule
    {
        public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
            out Vector3 position, out Quaternion rotation, out Vector3 scale)
        {
            // The base call fills the three out values first; all of them are then replaced. Only
            // the position uses the build's random source, so only it varies with the seed.
            base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
            position = new Vector3(random.NextFloat(), 0, 0);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            scale = new Vector3(2f);
        }
    }

    /// <summary>
    /// Treats vectors as equal when their distance is within the tolerance, so rounding in the
    /// rotation does not fail a test.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that are nearly equal need equal hashes, and a constant is the simple way to
        /// ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
