/*
 * Checks how a LevelGenerator lays path segments end to end, recycles them, and maps percents and
 * distances across them, and how players and runners use the result. Tests take a PathFixture,
 * which supplies a headless host and ready templates, set the generator's fields, and call
 * StartGeneration only after that. Entry is driven either by calling EnterSegment directly or by
 * stepping the host with a ProjectedPlayer in the scene. The generator's events and its instance
 * are static, so a test that subscribes must unsubscribe in a finally block, or its handler would
 * go on receiving events from later tests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;

namespace Engine.Tests.Splines;

public sealed class LevelGeneratorTests
{
    [Fact]
    public void AGenerationMakesSegmentsEndToEnd_ActivatesTheFirst_AndIsReady()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight, path.Right);
        // Counts the segments beyond the first, so four are made: indexes 0 to 3, with the two
        // templates used in turn.
        generator.generateSegmentsAhead = 3;
        generator.Transform.Position = new Vector3(5f, 0f, 0f);
        var created = new List<int>();
        var ready = 0;
        void OnCreated(LevelSegment s) => created.Add(s.index);
        void OnReady() => ready++;
        // Subscribed before StartGeneration because the segments and the ready event come out
        // during that call, without a host step.
        LevelGenerator.onSegmentCreated += OnCreated;
        LevelGenerator.onReady += OnReady;
        try
        {
            generator.StartGeneration();
        }
        finally
        {
            LevelGenerator.onSegmentCreated -= OnCreated;
            LevelGenerator.onReady -= OnReady;
        }

        Assert.Same(generator, LevelGenerator.instance);
        Assert.True(generator.isReady);
        Assert.Equal(1, ready);
        Assert.Equal([0, 1, 2, 3], created);
        var segments = generator.segments;
        Assert.Equal(["Straight", "Right", "Straight", "Right"], segments.Select(s => s.Name));
        // activateSegmentsAhead is left at its default here, which activates the first segment and
        // the one after it.
        Assert.Equal([true, true, false, false], segments.Select(s => s.activated));

        // Each starts where the one before ends, turned the way it ends: after a right quarter turn the road runs +X.
        Assert.Equal(new Vector3(5f, 0f, 0f), segments[0].Transform.Position, Near(1e-4f));
        for (var i = 1; i < segments.Count; i++)
        {
            Assert.Equal(segments[i - 1].GetExitPose().Position, segments[i].Transform.Position, Near(1e-4f));
            // Paths are chained as well as placed: a traveller leaving one path finds the next
            // through followUp.
            Assert.Same(segments[i].path, segments[i - 1].path!.followUp);
            Assert.Equal(segments[i - 1].path!.EvaluateDirection(1d), segments[i].path!.EvaluateDirection(0d), Near(1e-3f));
        }

        // Index 2 is the straight that follows the right turn, so its own forward, +Z in the
        // template, has been turned to +X.
        Assert.Equal(Vector3.UnitX, segments[2].Transform.Forward, Near(3e-3f));
        Assert.Equal(StraightThenRight(new Vector3(5f, 0f, 0f)), segments[2].Transform.Position, Near(0.03f));
    }

    [Fact]
    public void EnteringASegmentKeepsSegmentsAheadAndDeletesThoseTooFarBehind_ThroughTheirPool()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Marked);
        generator.generateSegmentsAhead = 2;
        generator.maxSegmentsBehind = 1;
        generator.activateSegmentsAhead = 1;
        generator.StartGeneration();
        // The cast holds because the marked template names CountedSegment as its component type;
        // the reference is kept to recognise the same object after it has been recycled.
        var first = (CountedSegment)generator.segments[0];
        var entered = new List<int>();
        void OnEntered(LevelSegment s) => entered.Add(s.index);
        LevelGenerator.onSegmentEntered += OnEntered;
        try
        {
            // Entering index 1 with two ahead calls for index 3. Index 0 is now one behind, which
            // maxSegmentsBehind still permits, so nothing is deleted.
            generator.EnterSegment(generator.segments[1]);
            Assert.Equal([0, 1, 2, 3], generator.segments.Select(s => s.index));
            Assert.True(generator.segments[2].activated);

            // Index 0 is now two behind and goes, while index 4 is added. The list shifts by one,
            // so position 2 holds index 3 from here on.
            generator.EnterSegment(generator.segments[2]);
            Assert.Equal([1, 2, 3, 4], generator.segments.Select(s => s.index));
            Assert.Equal(1, first.deletions);
            Assert.Null(first.generator);
            Assert.False(first.SceneObject.ActiveSelf);
            // Links are cut in both directions: the deleted path leads nowhere and no live path
            // leads to it. A link left over would send a traveller onto a pooled segment.
            Assert.Null(first.path!.followUp);
            Assert.DoesNotContain(generator.segments, s => s.path!.followUp == first.path);

            // The next segment made comes out of the pool: the one deleted, made new (not activated, a new index).
            generator.EnterSegment(generator.segments[2]);
            Assert.Same(first, generator.segments[^1]);
            Assert.Equal(5, first.index);
            Assert.False(first.activated);
            Assert.True(first.SceneObject.ActiveSelf);
            Assert.Equal(generator.segments[^2].GetExitPose().Position, first.Transform.Position, Near(1e-4f));
        }
        finally
        {
            LevelGenerator.onSegmentEntered -= OnEntered;
        }

        // Index 0 is absent because the handler was added after StartGeneration. The two calls
        // with segments[2] gave indexes 2 and 3, as the list had shifted between them.
        Assert.Equal([1, 2, 3], entered);

        // A segment of no generator (here: a handed-back one) is not entered.
        generator.Clear();
        generator.EnterSegment(first);
        Assert.Empty(generator.segments);
        Assert.False(generator.isReady);
    }

    [Theory]
    [InlineData(0.0, 0, 0.0)]
    [InlineData(0.25, 1, 0.0)]
    [InlineData(0.3, 1, 0.2)]
    [InlineData(0.999, 3, 0.996)]
    [InlineData(1.0, 3, 1.0)]
    [InlineData(-2.0, 0, 0.0)]
    [InlineData(double.NaN, 0, 0.0)]
    public void GlobalPercentsShareTheLiveSegmentsEvenly(double global, int expectedSegment, double expectedLocal)
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight);
        // Four live segments, so each covers a quarter of the global range whatever its length.
        // For example 0.3 * 4 = 1.2, which is segment 1 at local 0.2.
        generator.generateSegmentsAhead = 3;
        generator.StartGeneration();

        // A boundary belongs to the segment that starts there (0.25 gives segment 1 at 0), except
        // that 1.0 stays on the last segment at its end instead of naming a fifth. Values below
        // zero and NaN give the start.
        var local = generator.GlobalToLocalPercent(global, out var segment);
        Assert.Equal(expectedSegment, segment);
        Assert.Equal(expectedLocal, local, 6);
        // The way back is (segment + local) / 4. Inputs outside the range were clamped, so they
        // can't be recovered and are left out.
        if (double.IsFinite(global) && global is >= 0 and <= 1)
        {
            Assert.Equal(global, generator.LocalToGlobalPercent(local, segment), 6);
        }
    }

    [Fact]
    public void TravellingCrossesSegmentsByTheirLengths_AndStopsAtTheEnds()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight, path.Right);
        generator.generateSegmentsAhead = 2;
        generator.StartGeneration();
        var curve = generator.segments[1].CalculateLength();
        // A quarter circle of radius 10 is about 15.71 m, and the two straight metres make it
        // about 17.71 m.
        Assert.InRange(curve, 17.6f, 17.8f);

        // From the middle of the first straight, 15 m forward: 5 m to its end, then 10 m into the curve.
        var at = generator.Travel(1d / 6d, 15f, SplineDirection.Forward, out var moved);
        Assert.Equal(15f, moved, 3);
        var local = generator.GlobalToLocalPercent(at, out var segment);
        Assert.Equal(1, segment);
        // Measured on the curve itself from its start, which shows that the 10 m left over was
        // converted with this segment's length and not the straight's.
        Assert.Equal(10f, generator.segments[1].CalculateLength(0d, local), 2);

        // Backward from there by the same brings it back; past the start it holds at 0.
        Assert.Equal(1d / 6d, generator.Travel(at, 15f, SplineDirection.Backward, out _), 4);
        Assert.Equal(0d, generator.Travel(at, 100f, SplineDirection.Backward, out moved));
        // The distance reported is what was really covered: 10 m back through the curve and the
        // whole 10 m straight, not the 100 m asked for.
        Assert.Equal(10f + PathFixture.StraightLength, moved, 2);
        Assert.Equal(1d, generator.Travel(0.5, 1000f, SplineDirection.Forward, out _));

        var sample = new SplineSample();
        generator.Evaluate(at, sample);
        // The sample carries the global percent, (1 + local) / 3 here, while its position comes
        // from the segment's path at the local one.
        Assert.Equal(at, sample.percent, 9);
        Assert.Equal(generator.segments[1].path!.EvaluatePosition(local), sample.position, Near(1e-4f));
        Assert.Equal(1f, sample.forward.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(sample.forward, sample.up), 4);
    }

    [Fact]
    public void ACustomSequenceHandsOutUntilDone_AndTheLevelStartsItOverWhileNextLevelMovesOn()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight);
        var two = new TwoCurves { template = path.Right };
        // Appended after the sequence that PathFixture.Generator put into the level, so one pass
        // is a straight and then the two curves.
        generator.levels[0].sequences.Add(new SegmentSequence { customSequence = two });
        generator.levels.Add(new Level { title = "two", sequences = [new SegmentSequence { segments = [path.Marked], spawnCount = 1 }] });
        generator.generateSegmentsAhead = 6;
        generator.StartGeneration();

        // A pooled copy of every template was made first (the custom sequence was asked for its own); then straight
        // once, the two curves (done after the second), and the level starts over.
        Assert.Equal(["Straight", "Right", "Right", "Straight", "Right", "Right", "Straight"], generator.segments.Select(s => s.Name));
        // Seven segments hold two full passes and the first straight of a third, so the curves
        // were started twice. The list of templates was fetched just once.
        Assert.Equal(2, two.initialised);
        Assert.Equal(1, two.asked);
        Assert.All(generator.segments, s => Assert.Equal(0, s.levelIndex));

        generator.NextLevel();
        Assert.Equal(1, generator.levelIndex);
        // Entering index 2 with six ahead calls for index 8, so 7 and 8 are made. NextLevel leaves
        // the existing segments alone and affects those made afterwards.
        generator.EnterSegment(generator.segments[2]);
        // With spawnCount 1 a pass over this level gives one segment, so a second Marked shows
        // that it starts over as well.
        Assert.Equal(["Marked", "Marked"], generator.segments.Skip(7).Select(s => s.Name));
        Assert.Equal(1, generator.segments[^1].levelIndex);

        // At the last level there is no next one.
        generator.NextLevel();
        Assert.Equal(1, generator.levelIndex);
    }

    [Fact]
    public void AFloatingOriginResetMovesTheSegmentsBackAndTellsEveryone_OnceThePlayerIsFarOut()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight);
        generator.floatingOrigin = true;
        generator.originResetDistance = 25f;
        generator.generateSegmentsAhead = 4;
        generator.StartGeneration();
        var player = new SceneObject("player").AddComponent<ProjectedPlayer>();
        // The generator knows the player after a host step; without it generator.player would not
        // be set yet and no distance could be measured.
        path.Host.Step();
        Assert.Same(player, generator.player);
        var before = generator.segments.Select(s => s.Transform.Position).ToArray();
        var offsets = new List<Vector3>();
        void OnOffset(Vector3 v) => offsets.Add(v);
        LevelGenerator.onOriginOffset += OnOffset;
        try
        {
            // 20 m out is below the 25 m limit, so no offset may be sent.
            player.Transform.Position = new Vector3(0f, 0f, 20f);
            path.Host.Step();
            Assert.Empty(offsets);

            // The distance is now about 26.02 m. The x of 1 shows that the full position is taken
            // off, not just the part along the road.
            player.Transform.Position = new Vector3(1f, 0f, 26f);
            path.Host.Step();
        }
        finally
        {
            LevelGenerator.onOriginOffset -= OnOffset;
        }

        Assert.Equal([new Vector3(1f, 0f, 26f)], offsets);
        // Take limits the comparison to the segments recorded beforehand, since a player moving
        // forward can cause more to be appended.
        Assert.Equal(before.Select(p => p - new Vector3(1f, 0f, 26f)), generator.segments.Take(before.Length).Select(s => s.Transform.Position));
        // The projection is in the shifted space too: the road point (0, 0, 26) becomes (-1, 0,
        // 0).
        Assert.Equal(new Vector3(0f, 0f, 26f) - new Vector3(1f, 0f, 26f), player.result.position, Near(1e-3f));
    }

    [Fact]
    public void TheProjectedPlayerFindsItsPlaceAndSegment_AndEntersEachNewOne()
    {
        using var path = new PathFixture();
        var generator = path.Generator(path.Straight);
        generator.generateSegmentsAhead = 2;
        generator.maxSegmentsBehind = 1;
        generator.StartGeneration();
        var player = new SceneObject("player").AddComponent<ProjectedPlayer>();
        // Placed 3 m aside and 1 m above the road, so the result must be the nearest road point
        // and not the player's own position.
        player.Transform.Position = new Vector3(3f, 1f, 5f);
        path.Host.Step();

        Assert.True(player.hasResult);
        Assert.Same(generator.segments[0], player.segment);
        Assert.Equal(new Vector3(0f, 0f, 5f), player.result.position, Near(1e-3f));
        Assert.Equal(generator.LocalToGlobalPercent(0.5, 0), player.result.percent, 4);

        // Walking on, it enters the next segments; the generator keeps two ahead and one behind.
        for (var z = 6f; z <= 35f; z += 1f)
        {
            player.Transform.Position = new Vector3(0f, 0f, z);
            path.Host.Step();
        }

        Assert.Equal(3, player.segment!.index);
        Assert.Same(player.segment, generator.playerSegment);
        Assert.Equal([2, 3, 4, 5], generator.segments.Select(s => s.index));
    }

    [Fact]
    public void ARunnerGoesOnFromSegmentToSegment_AndStartsOverWhenItsSegmentWasDeleted()
    {
        using var path = new PathFixture(frameStep: 0.1);
        var generator = path.Generator(path.Straight);
        generator.generateSegmentsAhead = 3;
        generator.maxSegmentsBehind = 0;
        generator.StartGeneration();
        var runner = new SceneObject("runner").AddComponent<PathRunner>();
        runner.followSpeed = 5f;
        // 30 frames of 0.1 s at 5 m/s make 15 m.
        path.Host.Step(30);

        // 15 m along: in the second segment, half way.
        Assert.Same(generator.segments[1], runner.segment);
        // A runner's percent is local to its segment, unlike the player's, which is global.
        Assert.Equal(0.5, runner.result.percent, 2);
        Assert.Equal(new Vector3(0f, 0f, 15f), runner.Transform.Position, Near(0.6f));

        // The player moves on two segments: the runner's segment is handed back, and it starts at the oldest live one.
        generator.EnterSegment(generator.segments[2]);
        path.Host.Step();
        Assert.Same(generator.segments[0], runner.segment);
        // Indexes 0 and 1 were deleted, so the oldest live segment is index 2.
        Assert.Equal(2, runner.segment!.index);
    }

    /// <summary>The sequence of the test: two curves, then done.</summary>
    private sealed class TwoCurves : CustomSequence
    {
        private int given;

        public Template? template { get; set; }

        public int initialised { get; private set; }

        public override void Initialize()
        {
            base.Initialize();
            initialised++;
            // Resetting the count lets the sequence be handed out again on the next pass; without
            // it isDone would be true after the first curve.
            given = 0;
        }

        public override Template? Next()
        {
            given++;
            // Set while the second curve is being returned, so the template that comes with isDone
            // true still has to be used. The first call of a new pass sets it back to false.
            isDone = given >= 2;
            return template;
        }

        public int asked { get; private set; }

        public override Template?[] GetAllSegments()
        {
            asked++;
            return [template];
        }
    }

    /// <summary>
    /// Adds the straight's 10 m and the curve's end at (11, 0, 11): a start of (5, 0, 0) gives (16,
    /// 0, 21).
    /// </summary>
    private static Vector3 StraightThenRight(Vector3 start) => start + new Vector3(PathFixture.CurveRadius + 1f, 0f, PathFixture.StraightLength + PathFixture.CurveRadius + 1f);

    private static IEqualityComparer<Vector3> Near(float tolerance) => new Vec(tolerance);

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance must share a hash, and no rounding of the coordinates
        /// guarantees that, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
