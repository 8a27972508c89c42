/*
 * Tests JobAnimationCurve, a copy of an engine curve that jobs can read. The first tests cover its
 * values, its agreement with the source curve, and what construction sorts, resolves or refuses.
 * The later ones cover the lifetime of the keys: Share adds a reference, Dispose releases one, and
 * the keys go with the last of them. The final test evaluates one curve from parallel jobs through
 * ScaleByCurve.
 */
using Engine.Animation;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Logging;
using Quillfrost.Characters;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>Job curves: their values, their construction from an engine curve, and their shared, counted keys.</summary>
public class JobAnimationCurveTests
{
    /// <summary>
    /// A tangent left null is resolved from the neighbouring keys as a straight line; passing 0
    /// instead makes the curve flat at that key.
    /// </summary>
    private static AnimationCurve.Keyframe Key(float time, float value, float? inTangent = null, float? outTangent = null) =>
        new() { time = time, value = value, inTangent = inTangent, outTangent = outTangent };

    private static AnimationCurve Curve(params AnimationCurve.Keyframe[] keys) => new() { keys = [.. keys] };

    /// <summary>
    /// The ease rows have zero tangents, so the value is 3t² - 2t³: at 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625. NaN gives 0 even when there is a key, while infinities give the end
    /// values. Where two keys share a time, that time takes the later key's value, here 3 and not
    /// 1. The wrap modes of the source do not matter outside the keys.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Values => new()
    {
        { "no keys", Curve(), 0.5f, 0f },
        { "no keys", Curve(), float.PositiveInfinity, 0f },
        { "one key, before it", Curve(Key(2, 5)), -10f, 5f },
        { "one key, at it", Curve(Key(2, 5)), 2f, 5f },
        { "one key, after it", Curve(Key(2, 5)), 10f, 5f },
        { "one key, +inf", Curve(Key(2, 5)), float.PositiveInfinity, 5f },
        { "one key, NaN", Curve(Key(2, 5)), float.NaN, 0f },
        { "ease, a quarter in", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), 0.25f, 0.15625f },
        { "ease, half way", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), 0.5f, 0.5f },
        { "ease, at the first key", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), 0f, 0f },
        { "ease, at the last key", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), 1f, 1f },
        { "ease, before the first key", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), -3f, 0f },
        { "ease, after the last key", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), 3f, 1f },
        { "ease, -inf", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), float.NegativeInfinity, 0f },
        { "ease, +inf", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), float.PositiveInfinity, 1f },
        { "ease, NaN", Curve(Key(0, 0, outTangent: 0), Key(1, 1, inTangent: 0)), float.NaN, 0f },
        { "tangent-less keys are linear", Curve(Key(0, 0), Key(2, 4)), 1f, 2f },
        { "keys out of order are sorted", Curve(Key(1, 1), Key(0, 0)), 0.5f, 0.5f },
        { "two keys at one time: the empty segment is passed over", Curve(Key(0, 0), Key(1, 1), Key(1, 3), Key(2, 5)), 1f, 3f },
        { "two keys at one time: the segment before", Curve(Key(0, 0), Key(1, 1), Key(1, 3), Key(2, 5)), 0.5f, 0.5f },
        { "two keys at one time: the segment after", Curve(Key(0, 0), Key(1, 1), Key(1, 3), Key(2, 5)), 1.5f, 4f },
        { "looping source still holds the last key", new AnimationCurve { keys = [Key(0, 0), Key(1, 1)], postWrapMode = CurveWrapMode.Loop }, 1.5f, 1f },
        { "ping-pong source still holds the first key", new AnimationCurve { keys = [Key(0, 0), Key(1, 1)], preWrapMode = CurveWrapMode.PingPong }, -0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EvaluatesTheHermiteSegmentTheTimeFallsInAndTheEndValuesOutside(string name, AnimationCurve source, float time, float expected)
    {
        using var curve = new JobAnimationCurve(source, Allocator.Temp);
        // An exact comparison with no tolerance, so new rows need expected values that the float
        // arithmetic hits exactly.
        Assert.True(expected.Equals(curve.Evaluate(time)), $"{name}: {curve.Evaluate(time)} instead of {expected}");
    }

    [Fact]
    public void InsideItsKeysItAgreesWithTheEngineCurveItWasCopiedFrom()
    {
        var source = Curve(Key(0, 0, outTangent: 2), Key(0.4f, 1, inTangent: -1), Key(1, 0.2f), Key(3, 2, inTangent: 0.5f, outTangent: 4), Key(4, -1));
        using var curve = new JobAnimationCurve(source, Allocator.Persistent);
        // Stays between the first key at 0 and the last at 4, since beyond them the job curve
        // holds its end value and does not follow the source's wrap modes.
        for (float t = 0f; t <= 4f; t += 0.05f)
        {
            Assert.Equal(source.Evaluate(t), curve.Evaluate(t), 5);
        }
    }

    [Fact]
    public void ConstructionKeepsTheKeysSortedWithResolvedTangentsAndCopiesTheWrapModes()
    {
        var source = new AnimationCurve
        {
            keys = [Key(2, 6), Key(0, 0, outTangent: 1), Key(1, 2)],
            preWrapMode = CurveWrapMode.PingPong,
            postWrapMode = CurveWrapMode.Loop,
        };
        using var curve = new JobAnimationCurve(source, Allocator.Persistent);
        ref readonly var data = ref curve.bar.Value;

        // Pins the size of a key at 28 bytes, so adding a field to JobKeyframe fails here.
        Assert.Equal(28, System.Runtime.CompilerServices.Unsafe.SizeOf<JobKeyframe>());
        Assert.Equal(3, curve.length);
        Assert.Equal([0f, 1f, 2f], data.soaTimes.ToArray());
        // The sorted keys are (0, 0), (1, 2) and (2, 6). The middle key gets the slopes of its two
        // segments, 2 coming in and 4 going out, and the last key gets 4 coming in. The outer
        // sides, with no segment to take a slope from, become 0, and the 1 given for the first key
        // is kept.
        Assert.Equal([(0f, 1f), (2f, 4f), (4f, 0f)], data.keyframes.ToArray().Select(k => (k.inTangent, k.outTangent)));
        // One cached index per processor and one more, so the length depends on the machine that
        // runs the test.
        Assert.Equal(Environment.ProcessorCount + 1, data.cachedIndex.Length);
        Assert.All(data.cachedIndex.ToArray(), i => Assert.Equal(0, i));
        Assert.Equal((CurveWrapMode.PingPong, CurveWrapMode.Loop), (curve.preWrapMode, curve.postWrapMode));
        Assert.Equal((InterpolationMode.Linear, 0), (curve.interpolationMode, curve.threadIndex));
    }

    [Fact]
    public void ASourceWithAWeightedKeyIsRefusedWithItsMessage()
    {
        var source = Curve(Key(0, 0), Key(1, 1));
        // Only the second key is weighted, so the constructor has to look past the first one to
        // refuse the curve.
        source.keys[1].weightedMode = CurveWeightedMode.In;

        var refusal = Assert.Throws<NotSupportedException>(() => new JobAnimationCurve(source, Allocator.Persistent));
        Assert.Equal("Found a keyframe in the curve that has a weighted node. This is not supported until I figured out where to put the weight.", refusal.Message);
    }

    [Fact]
    public void KeysHeldByEntitiesOutliveTheOwnersDisposeUntilTheLastHolderReleasesThem()
    {
        using var world = new World("curves");
        var manager = world.EntityManager;
        var owned = new JobAnimationCurve(Curve(Key(0, 0), Key(1, 1)), Allocator.Persistent);
        var holders = new[] { manager.CreateEntity(), manager.CreateEntity() };
        foreach (var holder in holders)
        {
            // Share takes a reference for each holder, which makes three with the owner's. The two
            // releases below leave one, and that one keeps the keys readable.
            manager.AddComponent(holder, new FC_TargetDistance { close = owned.Share() });
        }

        owned.Dispose();
        manager.GetComponent<FC_TargetDistance>(holders[0]).close.Dispose();
        var stillHeld = manager.GetComponent<FC_TargetDistance>(holders[1]).close;
        Assert.Equal(0.5f, stillHeld.Evaluate(0.5f));
        Assert.Equal(1, stillHeld.ReferenceCount);

        stillHeld.Dispose();
        Assert.False(stillHeld.IsAlive);

        // A new curve may take the freed slot; the stale copy must not read the new keys either.
        using var log = Log.Capture();
        using var next = new JobAnimationCurve(Curve(Key(0, 7)), Allocator.Persistent);
        // Both stale copies read 0, not the 7 of the new curve, although the component of the
        // first holder was never cleared. Two stale evaluations are made, yet the log must hold a
        // single entry about them.
        Assert.Equal(0f, stillHeld.Evaluate(0.5f));
        Assert.Equal(0f, manager.GetComponent<FC_TargetDistance>(holders[0]).close.Evaluate(0.5f));
        Assert.Equal(0, stillHeld.length);
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("evaluated after the last reference", StringComparison.Ordinal)));
        Assert.Equal(7f, next.Evaluate(0.5f));

        // Releasing once more is reported, and does not take the new curve's reference.
        stillHeld.Dispose();
        Assert.Contains(log.Messages, m => m.Contains("release is ignored", StringComparison.Ordinal));
        Assert.Equal(1, next.ReferenceCount);
    }

    [Fact]
    public void ParallelJobsEvaluateSharedCurvesOnTheWorkers()
    {
        using var world = new World("curves in jobs");
        var manager = world.EntityManager;
        using var curve = new JobAnimationCurve(Curve(Key(0, 0, outTangent: 0), Key(10, 1, inTangent: 0)), Allocator.Persistent);
        var entities = new Entity[1000];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = manager.CreateEntity();
            // A plain copy, without Share, takes no reference. The keys stay alive through the
            // local curve, which is disposed only after the job has completed and the results are
            // read.
            manager.AddComponent(entities[i], new FC_TargetDistance { close = curve });
            // Health is the input as well as the output: it starts as a time from 0 to 10, the
            // whole span of the curve.
            manager.AddComponent(entities[i], new Health { health = i % 11 });
        }

        var query = manager.CreateEntityQuery(ComponentType.ReadOnly<FC_TargetDistance>(), ComponentType.ReadWrite<Health>());
        // Complete waits for the workers; without it the loop below could read health values that
        // are not yet written.
        JobEntity<FC_TargetDistance, Health>.ScheduleParallel(default(ScaleByCurve), query, default, batchSize: 16).Complete();

        for (int i = 0; i < entities.Length; i++)
        {
            // The same expression and the same cut to int as in the job, so the values can be
            // compared exactly. For i = 5 the curve is half way, giving 0.5 and a health of 500.
            var expected = (int)(1000f * curve.Evaluate(i % 11));
            Assert.Equal(expected, manager.GetComponent<Health>(entities[i]).health);
        }
    }

    private struct ScaleByCurve : IJobEntity<FC_TargetDistance, Health>
    {
        /// <summary>
        /// Overwrites the health it has just used as the time, so a second run over the same
        /// entities would evaluate the curve at the first run's results.
        /// </summary>
        public readonly void Execute(in EntityContext entity, ref FC_TargetDistance curves, ref Health health) =>
            health.health = (int)(1000f * curves.close.Evaluate(health.health));
    }
}
