/*
 * Checks the sword-fight components by building small scenes, stepping them frame by frame and
 * comparing phases, poses and counts with worked values. Fighter.Make builds the figures for the
 * attacker and blocker tests, which hand the sword, heart and rest point to the AI before stepping
 * it or calling it directly. The arm and spark tests build their own objects, and LiveSparks
 * counts the sparks after each step of the scrape. Approx and QuatApprox let Assert.Equal accept
 * small rounding differences.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Effects;
using Engine.Entities.Mathematics;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The sword-fight prototype: the attacker's phases and strike geometry, the blocker's choice of opponent and its
/// limits, the arm stretch, and the sparks of a lasting scrape.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SwordFightTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void WithTheDefaultsTheAttackerRestsASecondStrikesTwoToSevenTimesAndResetsWithoutMovingOnAPhaseSwitch()
    {
        using var core = CoreHost.Create();
        EngineRandom.InitState(7);
        var fighter = Fighter.Make(Vector3.Zero);
        var ai = fighter.Root.AddComponent<MeleeAttackAI>();
        (ai.ownSword, ai.heart, ai.restPosition) = (fighter.Sword.SceneObject, fighter.Heart, fighter.Rest);
        core.Step();

        // Phases as (state, frames); a series is Rest, then Windup/Swing pairs, then Reset.
        var phases = new List<(SwingState State, int Frames)>();
        var strikes = new List<int>();
        var wrist = fighter.Wrist.Transform;
        var last = wrist.Position;
        var state = ai.state;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            core.Step();
            if (ai.state != state)
            {
                // The pattern's or binds tighter than &&: the phase just left was Windup or Swing,
                // and the new one is not Rest. last still holds the previous frame's position, as
                // it is updated at the bottom of the loop.
                if (state is SwingState.Windup or SwingState.Swing && ai.state != SwingState.Rest)
                {
                    Assert.Equal(last, wrist.Position);
                }

                if (ai.state == SwingState.Windup && state == SwingState.Rest)
                {
                    // nAttacks is read on the first frame of the series' first Windup, where it
                    // stands one below the number of swings to come: a value of 4 is stored as 5
                    // and must be matched by five Swing phases below.
                    strikes.Add(ai.nAttacks + 1);
                }

                phases.Add((ai.state, 0));
                state = ai.state;
            }
            else if (phases.Count > 0)
            {
                // Until the first switch the list is empty and frames go uncounted, which keeps
                // the cut first rest out.
                phases[^1] = (state, phases[^1].Frames + 1);
            }

            last = wrist.Position;
        }

        // Each phase lasts its time to the frame (it ends on the first frame past it); the first rest is cut by the start.
        var complete = phases.Take(phases.FindLastIndex(p => p.State == SwingState.Rest)).ToList();
        foreach (var (phase, frames) in complete)
        {
            float expected = phase switch { SwingState.Rest => 1f, SwingState.Windup => 0.4f, SwingState.Swing => 0.3f, _ => 0.8f };
            // A Swing of 0.3 s is 18 frames, so counts of about 17 to 20 fit; the slack covers the
            // uncounted switching frame and the overrun past the limit.
            Assert.InRange(frames * Frame, expected - Frame, expected + (2 * Frame));
        }

        Assert.True(strikes.Count >= 8, $"only {strikes.Count} series in 40 s");
        Assert.All(strikes, s => Assert.InRange(s, 2, 7));
        Assert.True(strikes.Distinct().Count() > 2, "the strike counts do not vary");

        // The swings of each series, counted between rests (the first series began before the first recorded rest).
        var swingsPerSeries = new List<int> { 0 };
        // Entry i lines up with strikes[i], since the first recorded phase is the Windup that ends
        // the opening rest: Windup, Swing, Windup, Swing, Reset, Rest gives 2 and then a fresh 0.
        foreach (var (phase, _) in phases)
        {
            if (phase == SwingState.Rest)
            {
                swingsPerSeries.Add(0);
            }
            else if (phase == SwingState.Swing)
            {
                swingsPerSeries[^1]++;
            }
        }

        // The last series may be cut by the end of the run, so it is left out: with nine strike
        // counts and nine swing counts, eight are compared.
        int finished = Math.Min(strikes.Count, swingsPerSeries.Count) - 1;
        Assert.Equal(strikes.Take(finished), swingsPerSeries.Take(finished));
    }

    [Fact]
    public void AStrikeWindsUpAtTheNearerPointOfACircleRoundTheHeartAndEndsOppositeThroughAPointInFront()
    {
        using var core = CoreHost.Create();
        var fighter = Fighter.Make(new Vector3(2f, 0f, 0f), VectorMath.RotateY(MathF.PI / 2f));
        var ai = fighter.Root.AddComponent<MeleeAttackAI>();
        (ai.ownSword, ai.heart, ai.restPosition) = (fighter.Sword.SceneObject, fighter.Heart, fighter.Rest);
        var heart = fighter.Heart;

        for (int seed = 1; seed <= 40; seed++)
        {
            EngineRandom.InitState(seed);
            // Seeds 1, 2 and 3 put the sword at 0, +1 and −1 along the heart's right, and so on in
            // turn, so the nearer end of the circle falls on different sides.
            fighter.Sword.Transform.Position = heart.Position + (heart.Right * ((seed % 3) - 1)) + (heart.Up * 0.3f);
            ai.initSwordSwing();
            var (w, t, e) = (ai.windup.position, ai.swingTarget.position, ai.swingEnd.position);
            Assert.Equal(0.5f, Vector3.Distance(w, heart.Position), 4);
            // A midpoint on the heart makes the two ends opposite points; the next check keeps the
            // wind-up in the plane square to the heart's forward axis.
            Assert.Equal(Vector3.Zero, (w + e) / 2f - heart.Position, new Approx(1e-4f));
            Assert.Equal(0f, Vector3.Dot(w - heart.Position, heart.Forward), 4);
            var sword = fighter.Sword.Transform.Position;
            Assert.True(Vector3.DistanceSquared(sword, w) <= Vector3.DistanceSquared(sword, e), "the wind-up is the farther point");
            Assert.True(Vector3.Distance(t, heart.Position + (0.5f * heart.Forward)) <= 0.05f + 1e-4f);
            Assert.True(Vector3.Dot(VectorMath.Forward(ai.windup.rotation), Vector3.Normalize(w - heart.Position)) > 0.9999f);
            Assert.True(Vector3.Dot(VectorMath.Forward(ai.swingEnd.rotation), Vector3.Normalize(e - heart.Position)) > 0.9999f);
        }
    }

    [Theory]
    [InlineData("beyond interest", 1.6f, 0f, "rest")]
    [InlineData("close", 0.35f, 0f, "push")]
    [InlineData("far", 0.7f, 0.5f, "pull")]
    [InlineData("between", 0.5f, 0.15f, "grip")]
    [InlineData("between, level", 0.55f, 0f, "grip")]
    public void TheBlockerCrossesTheNearestHeldSwordWithinItsLimitsAndEasesSevenAndAHalfPercentAFrame(string what, float distance, float side, string expected)
    {
        using var core = CoreHost.Create();
        var blocker = Fighter.Make(Vector3.Zero);
        var ai = blocker.Root.AddComponent<MeleeBlockAI>();
        (ai.ownSword, ai.heart, ai.restPosition) = (blocker.Sword.SceneObject, blocker.Heart, blocker.Rest);

        // The opponent's blade points back at the blocker; a closer sword without a wrist and the own sword are ignored.
        var opponent = Fighter.Make(new Vector3(side, 0f, distance + 0.7f), VectorMath.RotateY(MathF.PI));
        // The sword leaves the rest point for the heart, so the blade starts at x = side, y = 1.3,
        // z = distance + 0.7; in the row "far" that is (0.5, 1.3, 1.4).
        opponent.Sword.Transform.SetPositionAndRotation(opponent.Heart.Position, VectorMath.RotateY(MathF.PI));
        var loose = Fighter.Make(new Vector3(0f, 0f, 0.2f), Quaternion.Identity, withWrist: false);
        core.Step();
        Assert.Same(opponent.Sword, ai.FindOpponent());
        Assert.NotSame(loose.Sword, ai.FindOpponent());

        // The start pose is read between two steps, so the easing check at the end covers a single
        // frame: a target 0.4 away brings the wrist 0.03 closer.
        var start = blocker.Wrist.Transform.Position;
        var startTurn = blocker.Wrist.Transform.Rotation;
        core.Step();
        var target = ai.Target;
        var o = opponent.Sword.Transform;
        var p = o.Position + (o.Forward * ai.opponentBladeLengthTgt);
        var h = new Vector3(blocker.Heart.Position.X, p.Y, blocker.Heart.Position.Z);
        float reach = Vector3.Distance(target.position, h);
        switch (expected)
        {
            case "rest":
                Assert.Equal(blocker.Rest.Position, target.position);
                break;
            case "push":
                Assert.Equal(ai.pushRadius, reach, 4);
                break;
            case "pull":
                Assert.Equal(ai.armReach, reach, 4);
                break;
            default:
                Assert.InRange(reach, ai.pushRadius, ai.armReach);
                Assert.Equal(ai.ownBladeLengthTgt, Vector3.Distance(target.position, p), 4);
                break;
        }

        if (expected != "rest")
        {
            // The blade lies across the opposing one.
            Assert.Equal(0f, Vector3.Dot(VectorMath.Forward(target.rotation), o.Forward), 3);
        }

        Assert.Equal(Vector3.Lerp(start, target.position, 0.075f), blocker.Wrist.Transform.Position, new Approx(1e-4f));
        Assert.Equal(VectorMath.Slerp(startTurn, target.rotation, 0.075f), blocker.Wrist.Transform.Rotation, new QuatApprox(1e-4f));
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// The expected multiplier follows 1 + 1.5 × (reach − 0.5) past a reach of 0.5: 0.6 gives 1 +
    /// 0.15 = 1.15, exactly 0.5 stays at 1, and a weight of 0 switches the stretch off.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0.6f, 1f, 1.15f)]
    [InlineData(0.6f, 0f, 1f)]
    public void AnArmPulledPastItsLengthIsStretchedByTheExcessTimesOneAndAHalf(float reach, float weight, float multiplier)
    {
        using var core = CoreHost.Create();
        var body = new SceneObject("Body");
        var shoulder = new SceneObject("Shoulder").Transform;
        var hand = new SceneObject("Hand").Transform;
        shoulder.SetParent(body.Transform, false);
        hand.SetParent(shoulder, false);
        hand.LocalPosition = new Vector3(0f, -reach, 0f);
        var solver = body.AddComponent<VRBodySolver>();
        solver.rightArm.upperArm = shoulder;
        solver.rightArm.hand = hand;
        solver.rightArm.positionWeight = weight;
        // The value 3 is a marker: a result of 1 can then be told from a field that was left
        // untouched.
        solver.rightArm.armLengthMultiplier = 3f;
        var stretcher = body.AddComponent<IKArmStretcher>();
        core.Step();

        Assert.Equal(multiplier, solver.rightArm.armLengthMultiplier, 4);
        Assert.Equal(multiplier, weight > 0f ? stretcher.GetArmLength(shoulder, hand) : multiplier, 4);
        Assert.Equal(1f, solver.leftArm.armLengthMultiplier);
    }

    [Fact]
    public void ATenSecondScrapeLeavesAtMostTwoHundredPooledSparksAndNoneThreeSecondsAfterItEnds()
    {
        using var host = Create(
            Template("spark", """
                { "name": "Spark", "components": [ { "$type": "ParticleSystem",
                  "main": { "duration": 0.3, "loop": false, "startLifetime": { "constant": 0.2 }, "playOnAwake": true } } ] }
                """));
        var pools = ObjectPoolManager.Instance!;
        var spark = host.Load<Template>("spark");
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var blade = new SceneObject("Blade") { Tag = MeleeBlockAI.SwordTag };
        // The floor's top is at −0.5 + 0.5 = 0 and the blade's underside at 0.05 − 0.05 = 0, so
        // the blade starts in touch with the floor instead of falling onto it.
        blade.Transform.Position = new Vector3(0f, 0.05f, 0f);
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.1f, 0.05f);
        var body = blade.AddComponent<Rigidbody>();
        var sword = blade.AddComponent<VRWristHoldable>();
        sword.impactSparkTemplate = spark;
        host.Step(10);

        int live = 0, most = 0, spawned = 0;
        var seen = new HashSet<SceneObject>();
        var systems = new List<ParticleSystem>();
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            // The blade is held pressed on the floor: kept awake, its contact lasts the whole ten seconds.
            body.WakeUp();
            host.Step();
            live = LiveSparks(systems, seen, ref spawned);
            most = Math.Max(most, live);
        }

        Assert.True(spawned > 50, $"a scrape of ten seconds threw only {spawned} sparks");
        Assert.InRange(spawned, 0, 200);
        Assert.InRange(most, 1, 200);
        // More than 50 starts out of fewer than 40 distinct objects is possible only if objects
        // are used again.
        Assert.True(seen.Count < 40, $"{seen.Count} spark objects were made: they are not reused");

        // Destroying the blade ends the contact; 180 steps are the three seconds in which the last
        // sparks must finish and return to the pool.
        EngineObject.Destroy(blade);
        host.Step(180);
        Assert.Equal(0, LiveSparks(systems, seen, ref spawned));
        Assert.Equal(seen.Count, pools.GetPoolSize(spark));
    }

    /// <summary>The sparks active now; <paramref name="spawned"/> counts each system that started playing anew.</summary>
    private static int LiveSparks(List<ParticleSystem> systems, HashSet<SceneObject> seen, ref int spawned)
    {
        SceneObject.FindObjectsOfType(systems, includeInactive: true);
        int live = 0;
        foreach (var system in systems)
        {
            if (system.SceneObject.Name.StartsWith("Spark", StringComparison.Ordinal) && system.SceneObject.ActiveSelf)
            {
                live++;
                seen.Add(system.SceneObject);
                // A playing system no more than one frame old (0.0168 s with the slack) counts as
                // a new start, so the caller has to ask after every step: with longer gaps a start
                // can be missed.
                if (system.time < 1f / 60f + 1e-4f && system.isPlaying)
                {
                    spawned++;
                }
            }
        }

        return live;
    }

    /// <summary>A fighter: its root, heart at chest height, rest point in front, a tagged sword and its wrist.</summary>
    private sealed record Fighter(SceneObject Root, Transform Heart, Transform Rest, VRWristHoldable Sword, VRWrist Wrist)
    {
        /// <summary>
        /// The root is posed first, because the heart and rest point hang from it and the sword and
        /// wrist copy the rest point's world pose. Sword and wrist get no parent, so moving the
        /// root later leaves them behind.
        /// </summary>
        public static Fighter Make(Vector3 position, Quaternion? rotation = null, bool withWrist = true)
        {
            var root = new SceneObject("Fighter");
            root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
            var heart = new SceneObject("Heart").Transform;
            heart.SetParent(root.Transform, false);
            heart.LocalPosition = new Vector3(0f, 1.3f, 0f);
            var rest = new SceneObject("Rest").Transform;
            rest.SetParent(root.Transform, false);
            rest.LocalPosition = new Vector3(0.25f, 1.1f, 0.35f);
            var swordObject = new SceneObject("Sword") { Tag = MeleeBlockAI.SwordTag };
            swordObject.Transform.SetPositionAndRotation(rest.Position, rest.Rotation);
            var sword = swordObject.AddComponent<VRWristHoldable>();
            var wristObject = new SceneObject("Wrist");
            wristObject.Transform.SetPositionAndRotation(rest.Position, rest.Rotation);
            var wrist = wristObject.AddComponent<VRWrist>();
            // With withWrist false the wrist is still made and returned, but the sword does not
            // refer to it, which is how the blocker test gets a sword nobody holds.
            if (withWrist)
            {
                sword.wristSpring = wristObject;
            }

            return new Fighter(root, heart, rest, sword, wrist);
        }
    }

    private sealed class Approx(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant holds
        /// for any pair.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class QuatApprox(float tolerance) : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// The absolute value makes q and −q equal, as both stand for the same rotation. With a
        /// tolerance of 1e-4 the rotations may differ by about 1.6 degrees.
        /// </summary>
        public bool Equals(Quaternion x, Quaternion y) => 1f - MathF.Abs(Quaternion.Dot(x, y)) <= tolerance;

        public int GetHashCode(Quaternion obj) => 0;
    }
}
