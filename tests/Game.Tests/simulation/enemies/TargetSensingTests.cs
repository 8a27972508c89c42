/*
 * Checks how sensors fill their FZ_TargetSense buffer from targets in range, and how a scoring
 * pass turns those senses into the HasTarget buffer. The two run on separate schedules: sensing
 * takes the enemies' and the players' side in turn, half a second apart, and a change in the
 * senses may reach the chosen targets only at a later scoring. The tests therefore either look
 * after one frame, when both have run, or run long enough for the next pass. Membership curves
 * feed the sensors; the scoring test writes the memberships by hand instead.
 */
using System.Numerics;
using Engine.Entities.Core;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>Sensing by distance, its alternating passes and the cease-fire, and the fuzzy choice of the best four targets.</summary>
[Collection(CoreStatics.Name)]
public class TargetSensingTests
{
    /// <summary>
    /// After the description come the sense distance, the target's distance, whether it is dead,
    /// whether it has a pose, and whether it should be sensed. The last two cases repeat the
    /// distances of the first, so that death or the missing pose alone explains the different
    /// result.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, bool> SenseCases => new()
    {
        { "inside the sense distance", 10f, 4f, false, true, true },
        { "exactly at the sense distance", 10f, 10f, false, true, false },
        { "a sense distance of 0, even at the sensor's own place", 0f, 0f, false, true, false },
        { "a dead target", 10f, 4f, true, true, false },
        { "a target without a pose", 10f, 4f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(SenseCases))]
    public void ASensorSensesOnlyLiveTargetsWithAPoseStrictlyInsideItsSenseDistance(string why, float senseDistance, float distance, bool dead, bool posed, bool sensed)
    {
        // Declared before the host and so disposed after it: the sensor in the host's world
        // carries the component made from these curves.
        using var curves = new MembershipCurves();
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var sensor = Sensor<TeamEnemy>(m, 1, Vector3.Zero, senseDistance, curves.Component);
        var target = Target<TeamPlayer>(m, 7, new Vector3(0, distance, 0));
        if (dead)
        {
            m.AddComponent<IsDeadTag>(target);
        }

        if (!posed)
        {
            m.RemoveComponent<ManualWorldPosition>(target);
        }

        new ManualFrames(host.World).Step();

        var senses = m.GetBuffer<FZ_TargetSense>(sensor).AsSpan().ToArray();
        Assert.True(sensed == (senses.Length == 1), why);
        if (sensed)
        {
            var sense = senses[0];
            Assert.Equal((7u, new Vector3(0, distance, 0)), (sense.targetPropId, sense.targetPos));
            // The target is at 4 of 10, a ratio of 0.4. The expected memberships fit 1 - 0.4 for
            // close, 2 × 0.4 for near and 0.4 for far.
            Assert.Equal(0.6f, sense.close, 5);
            Assert.Equal(0.8f, sense.near, 5);
            Assert.Equal(0.4f, sense.far, 5);

            // The scoring of the same frame follows the sensing and picks the fresh sense.
            Assert.Equal([7u], m.GetBuffer<HasTarget>(sensor).AsSpan().ToArray().Select(t => t.targetPropId));
        }
    }

    /// <summary>
    /// The enemies' pass comes in the first frame, the players' about 0.5 s later and the enemies'
    /// again at about 1 s. Both entities are sensors and also each other's targets, and the sense
    /// distance of 100 keeps them in range after the move.
    /// </summary>
    [Fact]
    public void TheEnemiesSenseFirstAndEachSideIsRefreshedOnceASecond()
    {
        using var curves = new MembershipCurves();
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var enemy = Sensor<TeamEnemy>(m, 1, Vector3.Zero, 100f, curves.Component);
        var player = Sensor<TeamPlayer>(m, 2, new Vector3(10, 0, 0), 100f, curves.Component);
        var sensing = host.World.GetExistingSystem<TargetSensorySystem>()!;
        var frames = new ManualFrames(host.World);

        frames.Step();
        // The index has already moved on to the players' side, whose pass is the next one.
        Assert.Equal(1, sensing.AltIndex);
        Assert.Equal(new Vector3(10, 0, 0), Sensed(m, enemy).Single().targetPos);
        Assert.Empty(Sensed(m, player));

        // The player moves away: the enemy's senses keep the old place until its side's next pass, a second on.
        m.SetComponent(player, new ManualWorldPosition { Position = new Vector3(20, 0, 0), Rotation = Quaternion.Identity });
        // -1 means not seen yet; it lies outside the ranges asserted at the end, so a pass that
        // never comes fails the test too.
        double playersSensed = -1;
        double enemiesRefreshed = -1;
        while (frames.Now < 1.2)
        {
            frames.Step();
            if (playersSensed < 0 && Sensed(m, player).Length == 1)
            {
                playersSensed = frames.Now;
                // In the frame of the players' pass the enemy must still hold the old place, which
                // shows that one side's pass leaves the other side's senses alone.
                Assert.Equal(new Vector3(10, 0, 0), Sensed(m, enemy).Single().targetPos);
            }

            // Single() throws on an empty buffer, so this also checks that the enemy's sense does
            // not vanish between its passes.
            if (enemiesRefreshed < 0 && Sensed(m, enemy).Single().targetPos.X == 20)
            {
                enemiesRefreshed = frames.Now;
            }
        }

        Assert.InRange(playersSensed, 0.5, 0.55);
        Assert.InRange(enemiesRefreshed, 1.0, 1.1);
    }

    [Fact]
    public void ACeaseFireClearsEveryMembershipEachFrameAndTheNextScoringClearsEveryTarget()
    {
        using var curves = new MembershipCurves();
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var enemy = Sensor<TeamEnemy>(m, 1, Vector3.Zero, 100f, curves.Component);
        var player = Sensor<TeamPlayer>(m, 2, new Vector3(10, 0, 0), 100f, curves.Component);
        var frames = new ManualFrames(host.World);
        // 0.6 s covers the first pass of both sides, at about 0 and 0.5 s, and a scoring after
        // each, so both hold a target before the cease-fire.
        frames.Run(0.6);
        Assert.All(new[] { enemy, player }, e => Assert.Single(m.GetBuffer<HasTarget>(e).AsSpan().ToArray()));

        var sensing = host.World.GetExistingSystem<TargetSensorySystem>()!;
        // Kept for comparison: clearing under a cease-fire must not use up a pass, so neither the
        // time of the next one nor the side whose turn it is may change.
        var (timer, side) = (sensing.NextUpdateTime, sensing.AltIndex);
        GameRunTime.Instance!.ai_ceasefire = true;
        frames.Step();
        Assert.Empty(Sensed(m, enemy));
        Assert.Empty(Sensed(m, player));
        Assert.Equal((timer, side), (sensing.NextUpdateTime, sensing.AltIndex));

        // Whatever a sensor holds is cleared again the next frame.
        m.GetBuffer<FZ_TargetSense>(enemy).Add(new FZ_TargetSense { targetPropId = 2, close = 1 });
        frames.Step();
        Assert.Empty(Sensed(m, enemy));

        // The chosen targets outlive the senses until the next scoring, and half a second is
        // enough for one to come.
        frames.Run(0.5);
        Assert.Empty(m.GetBuffer<HasTarget>(enemy).AsSpan().ToArray());
        Assert.Empty(m.GetBuffer<HasTarget>(player).AsSpan().ToArray());
    }

    [Fact]
    public void WhenEveryPlayerIsDeadTheEnemiesForgetThemAndASensorByConeKeepsWhatItHeld()
    {
        using var curves = new MembershipCurves();
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var enemy = Sensor<TeamEnemy>(m, 1, Vector3.Zero, 100f, curves.Component);
        var cone = Sensor<TeamEnemy>(m, 3, Vector3.Zero, 100f, curves.Component);
        // The cone component takes this sensor out of sensing by distance. Its one sense is
        // planted by hand with id 42, which no entity here has, so it can last only if nothing
        // rewrites the buffer.
        m.AddComponent(cone, new SC_SenseByCone { angle = 1f });
        m.GetBuffer<FZ_TargetSense>(cone).Add(new FZ_TargetSense { targetPropId = 42, close = 1 });
        var player = Target<TeamPlayer>(m, 2, new Vector3(5, 0, 0));
        var frames = new ManualFrames(host.World);
        frames.Step();
        Assert.Equal(2u, m.GetBuffer<HasTarget>(enemy)[0].targetPropId);

        m.AddComponent<IsDeadTag>(player);
        // Longer than the second between two passes of the enemies' side, so the dead player is
        // dropped from the senses and a scoring follows. The cone sensor goes through that same
        // scoring and keeps 42, because its sense is still there.
        frames.Run(1.1);

        Assert.Empty(Sensed(m, enemy));
        Assert.Empty(m.GetBuffer<HasTarget>(enemy).AsSpan().ToArray());
        Assert.Equal(42u, Sensed(m, cone).Single().targetPropId);
        Assert.Equal(42u, m.GetBuffer<HasTarget>(cone)[0].targetPropId);
    }

    [Fact]
    public void OfSixSensedTargetsTheFourBestScoresAreChosenBestFirst()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        // Made without the Sensor helper, so the senses scored are the ones written below.
        var scored = Hosted(m, Vector3.Zero);
        m.AddComponent(scored, default(FC_TargetDistance));
        var senses = m.AddBuffer<FZ_TargetSense>(scored);

        // Scores close + 0.5 near − far: 0.1, 0.9, not a number, 0.5, 0.7, 0.3.
        (float Close, float Near, float Far)[] memberships = [(0.1f, 0, 0), (1, 0, 0.1f), (float.NaN, 0, 0), (0, 1, 0), (0.8f, 0.2f, 0.2f), (0.5f, 0, 0.2f)];
        // Id and x position are both i + 1, so the assertions can tell whether a chosen target
        // kept its own position.
        for (int i = 0; i < memberships.Length; i++)
        {
            var (close, near, far) = memberships[i];
            senses.Add(new FZ_TargetSense { targetPropId = (uint)(i + 1), targetPos = new Vector3(i + 1, 0, 0), close = close, near = near, far = far });
        }

        var frames = new ManualFrames(host.World);
        frames.Step();
        var chosen = m.GetBuffer<HasTarget>(scored).AsSpan().ToArray();
        // By score the order is 2 (0.9), 5 (0.7), 4 (0.5) and 6 (0.3). Target 1 (0.1) is the fifth
        // and falls out, and target 3, whose score is not a number, must neither take a place nor
        // upset the order.
        Assert.Equal([2u, 5u, 4u, 6u], chosen.Select(t => t.targetPropId));
        Assert.Equal([2f, 5f, 4f, 6f], chosen.Select(t => t.targetPos.X));

        // Nothing sensed: the choice is cleared at the next scoring, not before.
        m.GetBuffer<FZ_TargetSense>(scored).Clear();
        frames.Step();
        Assert.Equal(4, m.GetBuffer<HasTarget>(scored).Length);
        frames.Run(0.5);
        Assert.Empty(m.GetBuffer<HasTarget>(scored).AsSpan().ToArray());
    }

    private static FZ_TargetSense[] Sensed(EntityManager m, Entity sensor) => m.GetBuffer<FZ_TargetSense>(sensor).AsSpan().ToArray();
}
