/*
 * Follows DungeonLevelSegment through its life on a generated path: built from pooled objects,
 * activated, cleaned on revive and handed back on deletion. SegmentPath sets up the generator, the
 * pools and the relay that has each new dungeon segment built, so a test begins with finished
 * segments unless it asks otherwise. The segment's objecttracker records each spawned object with
 * its spawn generation, and most checks turn on that record: an object is the segment's own only
 * while the generation still matches and it still hangs under the segment. Disturb breaks these
 * conditions one at a time for the deletion and revive tests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>Dungeon path segments on a generated path: built from the pool, gravity held until activation, handed back on deletion and revive.</summary>
[Collection(CoreStatics.Name)]
public sealed class DungeonSegmentTests
{
    /// <summary>
    /// The generator makes the first segment and three ahead, and the two keys alternate, so even
    /// indexes are offices and odd ones mazes. With one segment activated ahead, 0 and 1 are active
    /// while 2 and 3 wait; the two mazes therefore show the same content with and without gravity.
    /// </summary>
    [Fact]
    public void EachDungeonSegmentBuildsFromThePool_ItsBodiesWithoutGravityUntilItIsActivated()
    {
        using var path = new SegmentPath(DungeonSegmentStage.OfficeKey, DungeonSegmentStage.MazeKey);
        var segments = path.Generator.segments.Cast<DungeonLevelSegment>().ToList();
        Assert.Equal(4, segments.Count);
        foreach (var segment in segments)
        {
            var placed = path.Provider(segment).Placed;
            Assert.NotEmpty(placed);
            Assert.Equal(placed, segment.objecttracker!.objectSpawned.Select(t => t.go));
            // The recorded generation must be that of the current spawn, as it later decides
            // whether the object is still the segment's to return.
            Assert.All(segment.objecttracker.objectSpawned, t => Assert.Equal(ObjectPoolManager.GetSpawnGeneration(t.go), t.spawnGeneration));
            Assert.All(placed, o => Assert.True(ObjectPoolManager.GetSpawnGeneration(o) > 0, $"{o.Name} did not come from the pool"));
            // The table must also cover what the build added, so it has to be larger than the
            // placed objects alone.
            Assert.True(segment.objectProperties.Count > placed.Count, "the object table was not refreshed after the build");
            Assert.True(segment.bounds.Size.Z > DungeonSegmentStage.Length * 0.9f);
            // The two arrays are read side by side, index by index, and must have the same length.
            Assert.All(segment.objectProperties, p => Assert.Equal(p.colliders.Length, p.collidersEnabled.Length));

            // The content lies on its own segment, beside the road: the office on the right, the maze on the left.
            var side = segment.index % 2 == 0 ? 1f : -1f;
            // Positions are taken into the segment's own space, so the check holds wherever on the
            // path the segment lies.
            Assert.All(placed, o => Assert.InRange(segment.Transform.InverseTransformPoint(o.Transform.Position).Z, 0f, DungeonSegmentStage.Length));
            Assert.All(placed, o => Assert.True(side * segment.Transform.InverseTransformPoint(o.Transform.Position).X > DungeonSegmentStage.RoadWidth / 2f, $"{o.Name} at {o.Transform.Position} is not beside the road of {segment.Name}"));
        }

        // Only the first two are active (the player's and the one after it); the mazes carry the crates.
        var maze = segments[1];
        var waiting = segments[3];
        Assert.True(maze.activated);
        Assert.False(waiting.activated);
        Assert.NotEmpty(Bodies(waiting));
        // The enabler must know the very bodies that activation has to switch on; one missing from
        // its list would stay without gravity.
        Assert.Equal(Bodies(waiting), waiting.gravityEnableer!.allrb);
        Assert.All(Bodies(maze), b => Assert.True(b.UseGravity));
        Assert.All(Bodies(waiting), b => Assert.False(b.UseGravity));

        waiting.Activate();
        Assert.All(Bodies(waiting), b => Assert.True(b.UseGravity));

        // The crates rest on the lot once they fall.
        path.Host.Step(60);
        Assert.All(Bodies(maze), b => Assert.InRange(b.Transform.Position.Y, -0.05f, 0.05f));
    }

    /// <summary>
    /// The level's setting wins over both activation and the placeholder's own flag, which starts
    /// as true and is turned off.
    /// </summary>
    [Fact]
    public void ASegmentWithNoGravityLevelNeverGivesItsBodiesGravity_AndItsPlaceholdersSpawnWithoutIt()
    {
        using var path = new SegmentPath([DungeonSegmentStage.MazeKey], noGravityLevel: true);
        var segment = (DungeonLevelSegment)path.Generator.segments[^1];
        var spawner = new SceneObject("placeholder").AddComponent<PlacerHolderSpawner>();
        // The placeholder is put under the item parent before the level is generated, so that
        // generating and activating the segment can find it.
        spawner.Transform.SetParent(path.Provider(segment).ItemParent, false);
        Assert.True(spawner.useGravity);

        segment.GenerateDungeonLevel();
        segment.Activate();
        Assert.False(spawner.useGravity);
        Assert.NotEmpty(Bodies(segment));
        Assert.All(Bodies(segment), b => Assert.False(b.UseGravity));
    }

    [Fact]
    public void WithoutRunTimeGenerationNothingIsBuilt_OnlyTheItemParentsBodiesAreHeld()
    {
        using var path = new SegmentPath(DungeonSegmentStage.MazeKey);
        var segment = (DungeonLevelSegment)path.Generator.segments[^1];
        var tracked = segment.objecttracker!.objectSpawned.ToList();
        var placed = path.Provider(segment).Placed.ToList();
        // Gravity is switched on first, so that the later check shows it being taken away again.
        segment.Activate();
        Assert.All(Bodies(segment), b => Assert.True(b.UseGravity));

        segment.generateAtRunTime = false;
        // Without run time generation the record and the placed objects stay as they are, yet the
        // bodies already under the item parent lose their gravity, even though the segment has
        // been activated.
        segment.GenerateDungeonLevel();
        Assert.Equal(tracked, segment.objecttracker.objectSpawned);
        Assert.Equal(placed, path.Provider(segment).Placed);
        Assert.All(Bodies(segment), b => Assert.False(b.UseGravity));
    }

    /// <summary>
    /// Of the four disturbed objects none may be returned: one hangs elsewhere, one is already
    /// idle, one belongs to a newer spawn and one is destroyed. Returning the reused one would take
    /// it from its new owner.
    /// </summary>
    [Fact]
    public void BeforeDeleteReturnsOnlyTheTrackedObjectsStillItsOwnUnderTheSegmentsParent()
    {
        using var path = new SegmentPath(DungeonSegmentStage.MazeKey);
        var segment = (DungeonLevelSegment)path.Generator.segments[^1];
        var items = path.Provider(segment).ItemParent;
        var (piled, returned, reused, destroyed, kept) = path.Disturb(segment);

        using var log = Log.Capture();
        path.Generator.Clear();

        // An object returned twice would be logged as already idle; the crate returned in Disturb
        // would cause that if it were not skipped.
        Assert.False(log.Contains(LogLevel.Warning, "already idle"), string.Join("\n", log.Messages));
        Assert.True(piled.ActiveSelf);
        Assert.Same(path.Pile, piled.Transform.Parent);
        Assert.False(returned.ActiveSelf);
        Assert.True(reused.ActiveSelf);
        // It lies under the segment's item parent like the others, so the parent alone would claim
        // it; only its newer generation keeps it out.
        Assert.Same(items, reused.Transform.Parent);
        Assert.All(kept, o => Assert.False(o.ActiveSelf));
        Assert.All(kept, o => Assert.Null(o.Transform.Parent));
        Assert.True(destroyed.IsDestroyed);

        // The record is left as it was.
        Assert.Equal(kept.Count + 4, segment.objecttracker!.objectSpawned.Count);
    }

    /// <summary>
    /// A revive clears what has a Rigidbody or a ReviveObjectClearTag and leaves the rest of the
    /// scenery standing. Kept objects must stay in the record, or the later deletion could not
    /// return them.
    /// </summary>
    [Fact]
    public void ReviveReturnsOnlyPhysicalAndTaggedObjects_AndDropsThemAndTheGoneFromTheRecord()
    {
        using var path = new SegmentPath(DungeonSegmentStage.MazeKey);
        var segment = (DungeonLevelSegment)path.Generator.segments[^1];
        var tracker = segment.objecttracker!;
        var blocks = tracker.objectSpawned.Select(t => t.go).Where(o => o.Name == "Block").ToList();
        // The first block is tagged because Disturb destroys the last one.
        var tagged = blocks[0];
        tagged.AddComponent<ReviveObjectClearTag>();
        var (piled, returned, reused, destroyed, kept) = path.Disturb(segment);
        var crates = kept.Where(o => o.GetComponent<Rigidbody>() is not null).ToList();
        var plain = kept.Where(o => o.GetComponent<Rigidbody>() is null && o != tagged).ToList();
        Assert.NotEmpty(crates);

        segment.CleanPhysicalOnly();

        Assert.All(crates.Append(tagged), o => Assert.False(o.ActiveSelf));
        Assert.All(plain.Append(piled).Append(reused), o => Assert.True(o.ActiveSelf));
        Assert.False(returned.ActiveSelf);
        var left = tracker.objectSpawned.Select(t => t.go).ToList();
        // The one another owner holds now leaves the record; the one idle in the pool stays in it, as it still exists.
        Assert.Equal(plain.Append(piled).Append(returned).OrderBy(o => o.InstanceId), left.OrderBy(o => o.InstanceId));
        Assert.DoesNotContain(destroyed, left);

        // The deletion after a revive returns the rest but the piled one.
        path.Generator.Clear();
        Assert.All(plain, o => Assert.False(o.ActiveSelf));
        Assert.True(piled.ActiveSelf);
        Assert.True(reused.ActiveSelf);
    }

    /// <summary>
    /// Generating again takes the same segment object back into use. Its record must start empty,
    /// or the count would double and hold objects of the earlier build.
    /// </summary>
    [Fact]
    public void APooledSegmentMadeAgainRecordsOnlyItsNewBuild()
    {
        using var path = new SegmentPath(DungeonSegmentStage.MazeKey);
        var generator = path.Generator;
        var first = (DungeonLevelSegment)generator.segments[0];
        var count = first.objecttracker!.objectSpawned.Count;
        generator.StartGeneration();
        Assert.Contains(first, generator.segments);
        Assert.Equal(count, first.objecttracker.objectSpawned.Count);
        Assert.All(first.objecttracker.objectSpawned, t => Assert.True(t.IsSameUse && t.go.ActiveSelf));
    }

    /// <summary>
    /// The path alternates maze and plain segments, so 0 and 2 are dungeon segments and 1 is not.
    /// It is created unstarted, so that the ready relay exists before the one generation it has to
    /// hear.
    /// </summary>
    [Fact]
    public void TheRelaysBuildOnlyDungeonSegmentsAndPassOnReadyAndActivation()
    {
        using var path = new SegmentPath([DungeonSegmentStage.MazeKey, "plain_segment"], started: false);
        var ready = 0;
        var activated = 0;
        var readyRelay = new SceneObject("ready relay").AddComponent<LevelGeneratorEventHandler>();
        readyRelay.onLevelReadyEvent.AddListener(() => ready++);

        path.Generator.StartGeneration();
        Assert.Equal(1, ready);
        var plain = path.Generator.segments[1];
        Assert.IsNotType<DungeonLevelSegment>(plain);
        var dungeon = (DungeonLevelSegment)path.Generator.segments[2];
        Assert.NotEmpty(dungeon.objecttracker!.objectSpawned);

        var holder = new SceneObject("activation relay");
        // The holder stays inactive until ls is set, so that the relay knows its segment when it
        // wakes.
        holder.SetActive(false);
        var relay = holder.AddComponent<LevelSegmentEventHandler>();
        relay.ls = dungeon;
        relay.onActivateEvent.AddListener(() => activated++);
        holder.SetActive(true);
        // Segment 2 lies beyond the active ones, so the first call really activates it; the second
        // changes nothing and must not raise the event again.
        dungeon.Activate();
        dungeon.Activate();
        Assert.Equal(1, activated);

        // Destroyed, the relays hear nothing more.
        EngineObject.Destroy(readyRelay.SceneObject);
        EngineObject.Destroy(path.Relay.SceneObject);
        // A step lets the destruction take effect before the path is generated again.
        path.Host.Step();
        path.Generator.StartGeneration();
        Assert.Equal(1, ready);
        // Without the segment relay nothing builds the new dungeon segment, so the objects in its
        // record stay inactive.
        Assert.All(((DungeonLevelSegment)path.Generator.segments[0]).objecttracker!.objectSpawned, t => Assert.False(t.go.ActiveSelf));
    }

    private static List<Rigidbody> Bodies(DungeonLevelSegment segment)
    {
        var bodies = new List<Rigidbody>();
        // Inactive children are included, so that a body cannot escape a gravity check by being
        // switched off.
        segment.GetComponentsInChildren(bodies, includeInactive: true);
        return bodies;
    }

    /// <summary>
    /// A generated path of the stage's segments (in order) with the segment-created relay, the pools of the theme's
    /// items warm; a pile outside the path. The generator keeps three segments ahead of the first, activating one.
    /// </summary>
    private sealed class SegmentPath : IDisposable
    {
        private readonly PipelineHost host;

        public SegmentPath(params string[] keys)
            : this(keys, noGravityLevel: false)
        {
        }

        public SegmentPath(string[] keys, bool noGravityLevel = false, bool started = true)
        {
            host = PipelineHost.Create();
            var catalog = new ContentCatalog();
            DungeonSegmentStage.AddContent(catalog, seed: 7, noGravityLevel);
            // A bare LevelSegment on a two-point course 10 long, without a dungeon builder: the
            // relay must pass it by.
            catalog.AddText("plain_segment", ContentKind.Template, """{ "name": "Plain", "components": [ { "$type": "LevelSegment" } ], "children": [ { "name": "Course", "components": [ { "$type": "SplineComputer" } ], "children": [ { "name": "P0", "components": [ { "$type": "SplinePoint" } ] }, { "name": "P1", "position": [0, 0, 10], "components": [ { "$type": "SplinePoint" } ] } ] } ] }""");
            Assets.UseCatalog(catalog);
            foreach (var key in DungeonSegmentStage.ItemKeys)
            {
                ObjectPoolManager.Instance!.AddToPool(host.Load<Template>(key), Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 8);
            }

            var templates = keys.Select(host.Load<Template>).ToList();
            // The relay has to exist before StartGeneration, since it builds each segment when
            // told of its creation.
            Relay = new SceneObject("dungeon relay").AddComponent<LevelGeneratorEventDungeonSegment>();
            Generator = new SceneObject("path").AddComponent<LevelGenerator>();
            Generator.buildOnAwake = false;
            Generator.generateSegmentsAhead = 3;
            Generator.activateSegmentsAhead = 1;
            Generator.levels.Add(new Level { sequences = [new SegmentSequence { segments = [.. templates] }] });
            Pile = new SceneObject("pile").Transform;
            if (started)
            {
                Generator.StartGeneration();
            }
        }

        public Engine.Hosting.HeadlessHost Host => host.Host;

        public LevelGenerator Generator { get; }

        public LevelGeneratorEventDungeonSegment Relay { get; }

        public Transform Pile { get; }

        /// <summary>
        /// Only for a segment that has a builder; the null checks are waived here.
        /// </summary>
        public PooledSceneProvider Provider(DungeonLevelSegment segment) => segment.builder!.GetComponent<PooledSceneProvider>()!;

        /// <summary>
        /// What other code does to a built segment's objects: one crate moved into the pile, one returned to the pool,
        /// one returned and spawned again under the same item parent for another owner, one block destroyed; answers
        /// those and the rest.
        /// </summary>
        public (SceneObject Piled, SceneObject Returned, SceneObject Reused, SceneObject Destroyed, List<SceneObject> Others) Disturb(DungeonLevelSegment segment)
        {
            var objects = segment.objecttracker!.objectSpawned.Select(t => t.go).ToList();
            var crates = objects.Where(o => o.Name == "Crate").ToList();
            // Three crates are taken below, so at least a fourth must remain for the revive test
            // to find among the untouched ones.
            Assert.True(crates.Count >= 4, $"the maze placed {crates.Count} crates");
            var (piled, returned, reused) = (crates[0], crates[1], crates[2]);
            var destroyed = objects.Last(o => o.Name == "Block");
            piled.Transform.SetParent(Pile, true);
            ObjectPoolManager.Despawn(returned);
            ObjectPoolManager.Despawn(reused);
            var again = ObjectPoolManager.Spawn(host.Load<Template>(DungeonSegmentStage.CrateKey), Vector3.Zero, Quaternion.Identity)!;
            // The spawn must hand out the very object just returned: same reference, newer
            // generation. Otherwise the case of a changed owner would not be tested.
            Assert.Same(reused, again);
            again.Transform.SetParent(Provider(segment).ItemParent, true);
            EngineObject.Destroy(destroyed);
            // Destruction is complete only after a step.
            host.Step();
            Assert.True(destroyed.IsDestroyed);
            return (piled, returned, reused, destroyed, objects.Except([piled, returned, reused, destroyed]).ToList());
        }

        public void Dispose() => host.Dispose();
    }
}
