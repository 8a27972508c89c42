/*
 * Tests the small rules that decide what a marker gets and how it is placed, then the seed setter
 * and the pass that links keys to locks. Selection rules are asked through CanSelect with
 * hand-made markers, transform rules through the Apply helper. Where a result is random, a second
 * DungeonRandom with the same seed replays the draws, so the order in which a rule draws is part
 * of the expectation. Some of this state is static, such as the line selector's parity and the
 * level seed, so a test starts with a new host or rig before touching it.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Levelgen;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Levelgen.LevelRig;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The selection and transform rules, the run's seed sequence and the key-and-lock pass.</summary>
[Collection(CoreStatics.Name)]
public sealed class RuleTests
{
    /// <summary>
    /// Columns: rule, grid x, grid z, yaw in degrees, world x, expected answer. Rows with
    /// neighbouring values mark the edges: facing +X includes 45° but not 44°, and the path rule
    /// accepts world x 2 but not 2.5. The Odd rule refuses -1 and -3; in C# -1 % 2 is -1, not 1.
    /// </summary>
    public static TheoryData<string, int, int, float, float, bool> Selections() => new()
    {
        { nameof(AlternateXSelectionRule), -2, 0, 0f, 0f, true },
        { nameof(AlternateXSelectionRule), 0, 0, 0f, 0f, true },
        { nameof(AlternateXSelectionRule), -1, 0, 0f, 0f, false },
        { nameof(AlternateXSelectionRuleOdd), 1, 0, 0f, 0f, true },
        { nameof(AlternateXSelectionRuleOdd), -1, 0, 0f, 0f, false },
        { nameof(AlternateXSelectionRuleOdd), -3, 0, 0f, 0f, false },
        { nameof(AlternateXSelectionRuleOdd), 2, 0, 0f, 0f, false },
        { nameof(AlternateZSelectionRule), 0, -2, 0f, 0f, true },
        { nameof(AlternateZSelectionRule), 0, 1, 0f, 0f, false },
        { nameof(ZThreeByThreeSelectionRule), 0, -3, 0f, 0f, true },
        { nameof(ZThreeByThreeSelectionRule), 0, 0, 0f, 0f, true },
        { nameof(ZThreeByThreeSelectionRule), 0, 3, 0f, 0f, true },
        { nameof(ZThreeByThreeSelectionRule), 0, 1, 0f, 0f, false },
        { nameof(FacePositiveXSelectionRule), 0, 0, 90f, 0f, true },
        { nameof(FacePositiveXSelectionRule), 0, 0, 45f, 0f, true },
        { nameof(FacePositiveXSelectionRule), 0, 0, 44f, 0f, false },
        { nameof(FacePositiveXSelectionRule), 0, 0, 0f, 0f, false },
        { nameof(FaceNegativeXSelectionRule), 0, 0, 270f, 0f, true },
        { nameof(FaceNegativeXSelectionRule), 0, 0, 90f, 0f, false },
        { nameof(NonPathBlockingSelectionRule), 0, 0, 90f, 2f, true },
        { nameof(NonPathBlockingSelectionRule), 0, 0, 90f, 2.5f, false },
        { nameof(NonPathBlockingSelectionRule), 0, 0, 270f, 2f, false },
        { nameof(NonPathBlockingRightWallSelectionRule), 0, 0, 90f, 2f, true },
        { nameof(NonPathBlockingRightWallSelectionRule), 0, 0, 90f, 1f, false },
        { nameof(NonPathBlockingRightWallSelectionRule), 0, 0, 270f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void ASelectionRuleSelectsByGridPositionFacingAndPlace(string rule, int x, int z, float yaw, float worldX, bool selected)
    {
        // The lookup by name needs the rule to be in this namespace and in the same assembly as
        // AlternateXSelectionRule; a rule moved elsewhere gives null and the test fails at the
        // next line, which also needs a public parameterless constructor.
        var type = typeof(AlternateXSelectionRule).Assembly.GetType("Quillfrost.Levelgen." + rule)!;
        var instance = (SelectorRule)Activator.CreateInstance(type)!;
        // World place and grid position are set independently, so a rule that read the wrong one
        // of the two would give the wrong answer.
        var marker = new DungeonMarker("m", DungeonMarker.Turned(new Vector3(worldX, 0, 0), yaw), new IntVector(x, 0, z), -1, Vector3.Zero);
        Assert.Equal(selected, instance.CanSelect(marker, marker.Transform, null, new DungeonRandom(1)));
    }

    [Fact]
    public void TheLineSelectorDrawsItsParityOnceForTheWholeRun()
    {
        using var host = CoreHost.Create();
        var rule = new RandomXLineSelector();
        var random = new DungeonRandom(4);
        // A twin generator with the same seed predicts the rule's first draw; above 0.5 means even
        // lines are selected.
        bool even = new DungeonRandom(4).NextDouble() > 0.5;
        Assert.Equal(even, rule.CanSelect(At(2, 0), Matrix4x4.Identity, null, random));
        Assert.Equal(!even, rule.CanSelect(At(3, 0), Matrix4x4.Identity, null, random));

        // Later calls, by another instance with another generator, keep it.
        for (uint seed = 0; seed < 20; seed++)
        {
            // Twenty different seeds would hardly all draw the same parity, so equal answers show
            // that the stored one is used.
            Assert.Equal(even, new RandomXLineSelector().GetEven(new DungeonRandom(seed)));
        }
    }

    [Fact]
    public void HasRoomForHallwayProbesRightAndBehindTheMarkerForRoomsAndCorridors()
    {
        using var rig = new LevelRig();
        var rule = new HasRoomForHallway();
        var marker = At(10, 10);
        Assert.True(rule.CanSelect(marker, marker.Transform, null, new DungeonRandom(1)));
        // A model without grid cells counts as free, just as having no model does.
        Assert.True(rule.CanSelect(marker, marker.Transform, new SceneObject("m").AddComponent<MazeModel>(), new DungeonRandom(1)));

        // Unturned, the probe covers x 11 to 13 and z 8 to 9.
        (bool, (GridCellType, int, int, int, int, int))[] cases =
        [
            (false, Room(13, 9, 1, 1)), (false, Corridor(11, 8, 1, 1)), (true, Room(14, 9, 1, 1)), (true, Room(11, 10, 3, 1)),
            (true, (GridCellType.Unknown, 11, 8, 3, 2, 0)), (true, Room(10, 8, 1, 2)),
        ];
        // The two blocking cells sit on opposite corners of the probe, (13, 9) and (11, 8). The
        // free rooms lie one step outside it, at x 14, z 10 and x 10. The Unknown cell covers the
        // probe completely, so its type is what leaves the way free.
        foreach (var (free, cell) in cases)
        {
            var grid = Grid([cell]);
            Assert.True(free == rule.CanSelect(marker, marker.Transform, grid.Model, new DungeonRandom(1)), $"{cell}");
        }

        // A quarter turn swings it to x 8 to 9 and z 9 to 11.
        var turned = new DungeonMarker("m", DungeonMarker.Turned(Vector3.Zero, 90f), new IntVector(10, 0, 10), -1, Vector3.Zero);
        // This marker's transform stands at the origin while its grid position is 10, 10: the
        // probe starts from the grid position and takes just the turn from the transform.
        Assert.False(rule.CanSelect(turned, turned.Transform, Grid([Room(8, 11, 1, 1)]).Model, new DungeonRandom(1)));
        Assert.True(rule.CanSelect(turned, turned.Transform, Grid([Room(10, 11, 1, 1)]).Model, new DungeonRandom(1)));
    }

    [Fact]
    public void TransformRulesDrawTheirTurnsAndOffsetsFromThePerBuildGenerator()
    {
        using var rig = new LevelRig();
        var placement = DungeonMarker.Turned(new Vector3(5, 2, 7), 90f);
        var marker = At(0, 0);

        var (p, r, s) = Apply(new DoorLightTransformRule(), marker, placement, 3);
        var replay = new DungeonRandom(3);
        // The yaw has to be drawn before the point on the sphere, as the rule does; drawing them
        // the other way round would give both different values.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, replay.NextFloat() * 360f * MathF.PI / 180f);
        Assert.Equal((replay.OnUnitSphere() * new Vector3(0.25f, -1f, 0.25f), yaw, Vector3.One), (p, r, s));

        (p, r, _) = Apply(new RandomRotTransformRule(), marker, placement, 3);
        // Starts the sequence over, so the three angles below come from the same draws as the
        // rule's, in the order x, y, z.
        replay.Reset(3);
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Engine.Runtime.EulerAngles.ToRotation(new Vector3((float)(replay.NextDouble() * 360), (float)(replay.NextDouble() * 360), (float)(replay.NextDouble() * 360))), r);

        (_, r, _) = Apply(new RandomRotZTransformRule(), marker, placement, 3);
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, r), new Close(1e-5f));
        // With the z axis fixed, the angle between the old and the new x axis is the turn itself;
        // a dot product of at least cos 10°, about 0.985, allows up to 10° either way.
        Assert.InRange(Vector3.Dot(Vector3.Transform(Vector3.UnitX, r), Vector3.UnitX), MathF.Cos(10f * MathF.PI / 180f), 1f);

        (p, r, _) = Apply(new RandomXZOffsetNoises(), marker, placement, 3);
        Assert.Equal(Quaternion.Identity, r);
        // This rule returns a position near the placement's own (5, 2, 7), height unchanged, where
        // the door light rule returned a bare offset. It also leaves out the placement's quarter
        // turn.
        Assert.Equal(2f, p.Y);
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(5, 7)), 0f, 0.0626f);
    }

    [Fact]
    public void ScatterTakesTheGroundsHeightBelowItsPointAndOverEmptySpaceOnlyTurns()
    {
        using var rig = new LevelRig();
        var placement = Matrix4x4.CreateTranslation(new Vector3(0, 5, 0));
        var grid = Grid([Room(0, 0, 1, 1)], cellSize: new Vector3(2, 1, 2));

        var (p, r, _) = Apply(new ScatterTransformRule(), At(0, 0), placement, 8, grid.Model);
        // With no collider below there is no height to take, so the position stays zero while the
        // turn is still drawn.
        Assert.Equal(Vector3.Zero, p);
        Assert.NotEqual(Quaternion.Identity, r);

        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // Brings the new collider's position into the physics world before the rule looks for
        // ground. Its centre at 0.5 and height of 1 put the surface at y = 1, the height expected
        // below.
        Physics.SyncTransforms();
        (p, _, _) = Apply(new ScatterTransformRule(), At(0, 0), placement, 8, grid.Model);
        var replay = new DungeonRandom(8);
        // The rule spends one draw before it picks its point, so the replay drops one to stay in
        // step.
        replay.NextDouble();
        var v = replay.OnUnitSphere() * new Vector3(2, 0, 2);
        Assert.Equal(new Vector3(v.X, 1f, v.Z), p, new Close(1e-4f));
    }

    [Fact]
    public void EachSeedSetterTakesTheNextSeedOfOneXorshiftSequenceTheSameInEveryRun()
    {
        // Returns what four setters in a row hand out, under a host of its own; calling it twice
        // shows that a new host starts the sequence from the beginning.
        static uint[] Run()
        {
            using var host = CoreHost.Create();
            var seeds = new List<uint>();
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject("level");
                // Kept inactive until dc is assigned, because the setter does its work when it
                // wakes.
                o.SetActive(false);
                var config = o.AddComponent<DungeonConfig>();
                var setter = o.AddComponent<GlobalDungeonConfigSeedSetter>();
                setter.dc = i == 2 ? null : config;
                o.SetActive(true);
                // The third setter has no configuration to read from, so the static seed is taken
                // instead.
                seeds.Add(i == 2 ? GlobalDungeonConfigSeedSetter.levelGenRandomSeed : config.Seed);
            }

            return [.. seeds];
        }

        var first = Run();
        uint state = 0xD12310CD;
        uint Step(uint s)
        {
            // The usual 32-bit xorshift step; bits shifted past the top of the uint are dropped,
            // so the type must stay uint.
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return s;
        }

        uint second = Step(state);
        uint third = Step(second);
        // A configuration gets the current state less 1, and then the state moves on. The third
        // setter would have handed out third - 1, and the static seed read after it is already the
        // fourth state, which the fourth setter hands out less 1.
        Assert.Equal(0xD12310CDu - 1, first[0]);
        Assert.Equal(second - 1, first[1]);

        // A setter without a configuration still moves the sequence on.
        Assert.Equal(Step(third), first[2]);
        Assert.Equal(Step(third) - 1, first[3]);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void KeysAndLocksOfTheDungeonAreLinkedByTheirIdsAndDuplicatesAreLogged()
    {
        using var host = CoreHost.Create();
        var dungeon = new SceneObject("dungeon").AddComponent<Dungeon>();
        var other = new SceneObject("other").AddComponent<Dungeon>();
        var redLock = Item(dungeon, DungeonItemType.Lock, "red");
        var blueLock = Item(dungeon, DungeonItemType.Lock, "blue");
        var strayLock = Item(other, DungeonItemType.Lock, "stray");
        // Of the four ids this key names, one is a usable lock: "k2" is a key, "missing" does not
        // exist and "stray" belongs to the other dungeon.
        var key = Item(dungeon, DungeonItemType.Key, "k1", "red", "k2", "missing", "stray");
        var secondKey = Item(dungeon, DungeonItemType.Key, "k2", "blue", "red");
        // A lock component that is already there has to be reused, with its old key id cleared and
        // not added to.
        var stale = redLock.AddComponent<DungeonDoorLock>();
        stale.validKeyIds.Add("old");
        var duplicate = Item(dungeon, DungeonItemType.Lock, "blue");
        var sleeping = Item(dungeon, DungeonItemType.Lock, "red");
        // Inactive, so the pass leaves it out: it neither counts as a duplicate of "red" nor gets
        // a lock component.
        sleeping.SetActive(false);

        using var log = Engine.Logging.Log.Capture();
        new SceneObject("resolver").AddComponent<GridFlowItemMetadataResolver>().OnPostDungeonBuild(dungeon, new SceneObject("m").AddComponent<GridModel>());

        Assert.True(log.Contains(Engine.Logging.LogLevel.Error, "Duplicate id: blue"));
        var k1 = key.GetComponent<DungeonDoorKey>()!;
        var k2 = secondKey.GetComponent<DungeonDoorKey>()!;
        var red = redLock.GetComponent<DungeonDoorLock>()!;
        Assert.Same(stale, red);
        Assert.Equal("k1", k1.keyId);
        // The ids are kept as written, including those that lead to no lock; the references below
        // hold just the locks that were found.
        Assert.Equal(["red", "k2", "missing", "stray"], k1.validLockIds);
        Assert.Equal([red], k1.lockRefs);

        // The later "blue" item took the id: the second key opens it and the red lock.
        Assert.Equal([duplicate.GetComponent<DungeonDoorLock>()!, red], k2.lockRefs);
        Assert.Equal("red", red.lockId);
        Assert.Equal([k1, k2], red.validKeyRefs);
        Assert.Equal(["k1", "k2"], red.validKeyIds);
        // The first "blue" lock still gets its component, but it lost its id to the later item, so
        // no key refers to it.
        Assert.Empty(blueLock.GetComponent<DungeonDoorLock>()!.validKeyRefs);
        Assert.Null(strayLock.GetComponent<DungeonDoorLock>());
        Assert.Null(sleeping.GetComponent<DungeonDoorLock>());
    }

    /// <summary>
    /// Makes a scene object that belongs to the given dungeon through its provider data, which is
    /// how the pass tells the stray lock from the others. The key and lock components are left for
    /// the resolver to add.
    /// </summary>
    private static SceneObject Item(Dungeon dungeon, DungeonItemType type, string id, params string[] refers)
    {
        var o = new SceneObject(id);
        o.AddComponent<DungeonSceneProviderData>().Dungeon = dungeon;
        var metadata = o.AddComponent<DungeonItemMetadata>();
        (metadata.itemType, metadata.itemId, metadata.referencedItemIds) = (type, id, [.. refers]);
        return o;
    }

    /// <summary>
    /// Unturned, with world position and grid position at the same numbers, for tests where the two
    /// need not differ.
    /// </summary>
    private static DungeonMarker At(int x, int z) => new("m", Matrix4x4.CreateTranslation(x, 0, z), new IntVector(x, 0, z), -1, Vector3.Zero);

    /// <summary>
    /// Gathers the out values into a tuple and starts a new generator from the seed on each call,
    /// so rules do not use up one another's draws and a replay can begin at the first one.
    /// </summary>
    private static (Vector3, Quaternion, Vector3) Apply(TransformationRule rule, DungeonMarker marker, Matrix4x4 placement, uint seed, DungeonModel? model = null)
    {
        rule.GetTransform(marker, model, placement, new DungeonRandom(seed), out var p, out var r, out var s);
        return (p, r, s);
    }

    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must not get different hash codes, so
        /// they share one constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
