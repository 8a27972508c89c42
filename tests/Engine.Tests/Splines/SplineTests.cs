/*
 * Checks splines and their followers: arc length, positions, metadata on points, follow-up paths,
 * samples and projection. Splines are built from points in the object's local space and read
 * directly, while followers move only as the headless host steps, so distance is speed times frame
 * step times frames. Tests create a host and a scene before any object. Small private types supply
 * metadata to look up and count the follower's hooks.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;

namespace Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// Numeric metadata, which GetInterpolatedValue can blend between neighbouring points through
    /// MetaDataValue.
    /// </summary>
    private sealed class Speed : SplineMetaDataFloat
    {
        public float value { get; set; }

        public override float MetaDataValue => value;
    }

    /// <summary>
    /// Metadata without a number, so it can be looked up but not blended.
    /// </summary>
    private sealed class Label : SplineMetaData
    {
        public string text { get; set; } = string.Empty;
    }

    /// <summary>
    /// Counts the hook calls, to show that initialization happens once and the update hook runs
    /// once a frame.
    /// </summary>
    private sealed class Hooked : SplineFollower
    {
        public int Initialised { get; private set; }

        public int Updates { get; private set; }

        protected override void PostInitialize() => Initialised++;

        protected override void PostUpdate() => Updates++;
    }

    /// <summary>
    /// Lays points along the object's local +Z at the given distances; the object's position then
    /// moves the whole line.
    /// </summary>
    private static SplineComputer Straight(string name, Vector3 position, params float[] zs)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var spline = obj.AddComponent<SplineComputer>();
        spline.SetPoints([.. zs.Select(z => new Vector3(0f, 0f, z))]);
        return spline;
    }

    [Fact]
    public void AFollowerAtTenMetresASecondIsHalfWayAlongAHundredMetresAfterFiveSecondsAndReportsEachPoint()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("paths");
        var spline = Straight("lane", new Vector3(5f, 0f, 0f), 0f, 25f, 50f, 75f, 100f);
        var ship = new SceneObject("ship").AddComponent<Hooked>();
        ship.spline = spline;
        ship.followSpeed = 10f;
        var reached = new List<(SplineComputer, int)>();
        ship.onNode += (s, p) => reached.Add((s, p.index));

        // 50 frames of 0.1 s at 10 m/s make 50 m, which is half of the 100 m line.
        host.Step(50);

        Assert.Equal(100f, spline.length, 2);
        Assert.Equal(0.5, ship.percent, 3);
        Assert.Equal(new Vector3(5f, 0f, 50f), ship.Transform.Position);
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, ship.Transform.Rotation), new Vec(1e-4f));
        // Point 0, where the ship starts, is not reported, while point 2 at 50 m is reported on
        // the frame that arrives there.
        Assert.Equal([(spline, 1), (spline, 2)], reached);
        Assert.Equal(1, ship.Initialised);
        Assert.Equal(50, ship.Updates);

        // Another 60 m would lead to 110 m, so the ship stops at the end, and the last point is
        // reported once although frames go on.
        host.Step(60);
        Assert.Equal(1.0, ship.percent);
        Assert.Equal([1, 2, 3, 4], reached.Select(r => r.Item2));
        // Point 4 is the last and the spline has no followUp, so there is no next point.
        Assert.False(spline.TryGetNextPoint(4, out _, out _));

        // Backward it turns round and reports the points it passes in the order passed.
        ship.direction = SplineDirection.Backward;
        host.Step(30);
        // 30 m back from 100 m is 70 m. Only point 3, at 75 m, is passed; point 4 is the starting
        // place and is not reported again.
        Assert.Equal(0.7, ship.percent, 3);
        Assert.Equal([1, 2, 3, 4, 3], reached.Select(r => r.Item2));
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, ship.Transform.Rotation).Z, 3);
    }

    [Fact]
    public void MetadataHalfWayBetweenOneAndThreeInterpolatesToTwoAndBelongsToItsPoint()
    {
        using var host = new HeadlessHost();
        SceneManager.CreateScene("paths");
        var spline = Straight("lane", Vector3.Zero, 0f, 10f, 20f, 30f);
        spline.GetPoint(0).SceneObject.AddComponent<Speed>().value = 1f;
        spline.GetPoint(1).SceneObject.AddComponent<Speed>().value = 3f;
        spline.GetPoint(1).SceneObject.AddComponent<Label>().text = "fire";

        // Points 0 and 1 hold 1 and 3, and half of point 1's percent lies midway between them,
        // hence 2.
        Assert.Equal(2f, spline.GetInterpolatedValue<Speed>(spline.GetPointPercent(1) * 0.5), 4);
        Assert.Equal(1f, spline.GetInterpolatedValue<Speed>(0d), 4);

        // From point 1 on there is no next value of the kind: its own value holds; point 2 has none at all.
        Assert.Equal(3f, spline.GetInterpolatedValue<Speed>(0.5), 4);
        // 0.9 is 27 m along, past point 2 at 20 m. That point has no Speed, and the lookup does
        // not reach back to point 1, so the result is 0.
        Assert.Equal(0f, spline.GetInterpolatedValue<Speed>(0.9), 4);
        Assert.Equal("fire", spline.GetMetaData<Label>(0.5)!.text);
        // 0.2 is 6 m along, in the stretch of point 0, which has no Label; the one on point 1 does
        // not count before its point is reached.
        Assert.Null(spline.GetMetaData<Label>(0.2));
        Assert.Null(spline.GetPoint(2).GetMetaData<Speed>());
    }

    [Fact]
    public void CurvesPassThroughTheirPointsInTheObjectsSpaceAndFollowUpsContinueThem()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("paths");
        var bend = new SceneObject("bend").AddComponent<SplineComputer>();
        // A yaw of 90 degrees turns local +Z to world +X and local +X to world -Z, so the local
        // end (4, 0, 4) comes out at (4, 2, -4).
        bend.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), EulerAngles.ToRotation(new Vector3(0f, 90f, 0f)));
        bend.SetPoints([Vector3.Zero, new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 4f)]);
        Assert.Equal(new Vector3(0f, 2f, 0f), bend.EvaluatePosition(0d), new Vec(1e-4f));
        Assert.Equal(bend.Transform.TransformPoint(new Vector3(0f, 0f, 4f)), bend.EvaluatePosition(bend.GetPointPercent(1)), new Vec(1e-3f));
        Assert.Equal(new Vector3(4f, 2f, -4f), bend.EvaluatePosition(1d), new Vec(1e-4f));
        // Straight lines between the points would measure 8 m; a smooth curve through them is a
        // little longer.
        Assert.InRange(bend.length, 8f, 9f);

        // Starts exactly where the bend ends, so the rider crosses without a jump.
        var next = Straight("next", new Vector3(4f, 2f, -4f), 0f, 10f);
        bend.followUp = next;
        Assert.True(bend.TryGetNextPoint(2, out var following, out var first));
        Assert.Same(next, following);
        Assert.Equal(0, first);

        var rider = new SceneObject("rider").AddComponent<SplineFollower>();
        rider.spline = bend;
        rider.followSpeed = 5f;
        var reached = new List<string>();
        rider.onNode += (s, p) => reached.Add(s.SceneObject.Name + p.index);
        // 40 frames cover 20 m, more than the bend (under 9 m) and the next line (10 m) together,
        // so the rider ends at the end of the second.
        host.Step(40);
        Assert.Same(next, rider.spline);
        Assert.Equal(1.0, rider.percent);
        // The joint is reported twice, as the last point of the bend and as the first point of the
        // next spline.
        Assert.Equal(["bend1", "bend2", "next0", "next1"], reached);

        // A moved point needs a refresh: the spline is dirty until it is read again.
        next.GetPoint(1).Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        next.MarkDirty();
        // Must be checked before length is read, because that read rebuilds the spline and clears
        // the flag.
        Assert.True(next.isDirty);
        Assert.Equal(20f, next.length, 3);
        Assert.False(next.isDirty);
    }

    [Fact]
    public void ASampleHoldsPlaceWayUpAndTurn_AndAProjectionFindsTheNearestPercent()
    {
        using var host = new HeadlessHost();
        SceneManager.CreateScene("paths");
        var bend = new SceneObject("bend").AddComponent<SplineComputer>();
        bend.Transform.Position = new Vector3(0f, 1f, 0f);
        bend.SetPoints([Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 20f)]);

        var sample = new SplineSample();
        bend.Evaluate(0.25, sample);
        Assert.Equal(bend.EvaluatePosition(0.25), sample.position);
        Assert.Equal(bend.EvaluateDirection(0.25), sample.forward);
        // The curve lies flat, so up stays close to +Y while being square to the direction of
        // travel.
        Assert.Equal(0f, Vector3.Dot(sample.up, sample.forward), 5);
        Assert.True(sample.up.Y > 0.99f);
        Assert.Equal(sample.forward, Vector3.Transform(Vector3.UnitZ, sample.rotation), new Vec(1e-4f));
        Assert.Equal(0.25, sample.percent);

        // The nearest point of the curve to a point beside it, and the length between two percents either way round.
        foreach (var percent in new[] { 0.0, 0.2, 0.5, 0.8, 1.0 })
        {
            // Steps half a metre sideways, square to the curve, so the nearest curve point is the
            // one started from, at the two ends as well.
            var beside = bend.EvaluatePosition(percent) + (Vector3.Cross(Vector3.UnitY, bend.EvaluateDirection(percent)) * 0.5f);
            Assert.Equal(percent, bend.Project(beside), 2);
        }

        // The percents are given in reverse order and the length is still positive; 0.3 of the
        // range is 0.3 of the length, as percents run evenly with distance.
        Assert.Equal(bend.length * 0.3f, bend.CalculateLength(0.7, 0.4), 3);
        Assert.Equal(bend.length, bend.CalculateLength(), 3);
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// A constant keeps the contract that equal values share a hash, as closeness can't be
        /// expressed in one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
