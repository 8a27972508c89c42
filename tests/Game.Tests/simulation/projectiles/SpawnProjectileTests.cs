/*
 * Tests the host's projectile spawning by building attackers with GunRig and running the world at
 * exact times through ManualFrames. An attacker fires once the clock is past its NextAttackTime;
 * the tests then read the projectiles made, the attacks left and the new attack time. Other tests
 * cover rings, the components on a finished projectile, random spin, and the isolation of one
 * attacker's failure from the next. The spin test calls CreateProjectileInstance directly, without
 * a frame.
 */
using System.Numerics;
using Engine.Entities.Transforms;
using Engine.Logging;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.GunRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The host's projectile spawning: when an attacker fires, what each attack costs, rings, and the projectile it makes.</summary>
[Collection(CoreStatics.Name)]
public class SpawnProjectileTests
{
    private static readonly Vector3 Ahead = new(0, 0, 10);
    private static readonly Vector3 Behind = new(0, 0, -10);

    /// <summary>
    /// Cases: the aim lines, the targets, attacks left, the attack time, whether a target is required and the angle
    /// limit (degrees), the frame times; then projectiles made, attacks left after, and whether the attack time moved on.
    /// </summary>
    public static IEnumerable<object[]> Cases =>
    [
        Row("one attack left: one attack of two lines, then none", [Ahead, Behind], [Ahead], 1, 0f, false, 0f, [1, 2, 3], 2, 0, true),
        Row("a required target that is missing: nothing, the time stays", [Ahead], [], 5, 0f, true, 0f, [1, 2], 0, 5, false),
        Row("angle-limited lines fire only toward a target and cost one", [Ahead, Behind], [new(1, 0, 10)], 5, 0f, true, 20f, [1], 1, 4, true),
        Row("no line toward a target: nothing fires, the count stays, the time moves on", [Behind], [Ahead], 5, 0f, true, 20f, [1], 0, 5, true),
        Row("an empty buffer costs nothing but moves the time on", [], [Ahead], 5, 0f, false, 0f, [1], 0, 5, true),
        Row("an attack time equal to now does not fire", [Ahead], [Ahead], 5, 1f, false, 0f, [1], 0, 5, false),
        Row("it fires in the first frame after", [Ahead], [Ahead], 5, 1f, false, 0f, [1, 1.5], 1, 4, true),
        Row("no attacks left: nothing", [Ahead], [Ahead], 0, 0f, false, 0f, [1], 0, 0, false),
    ];

    /// <summary>
    /// Gives the collection expressions in Cases their types, which a plain object array could not.
    /// The order must match the parameters of the theory below.
    /// </summary>
    private static object[] Row(string why, Vector3[] lines, Vector3[] targets, int remaining, float next, bool requireTarget, float angleDeg, double[] frames, int made, int left, bool moved) =>
        [why, lines, targets, remaining, next, requireTarget, angleDeg, frames, made, left, moved];

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnAttackerFiresItsLinesWhenItsTimeHasPassed(string why, Vector3[] lines, Vector3[] targets, int remaining, float next, bool requireTarget, float angleDeg, double[] frames, int made, int left, bool moved)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        // The limit is stored in radians: 20 degrees is about 0.349. The target at (1, 0, 10) is
        // about 5.7 degrees off Ahead, so that line passes and Behind does not. A limit of 0 means
        // no limit, which is why the first case fires both lines.
        var pattern = new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 5f, requireTarget = requireTarget, withInAngleToTarget = angleDeg * MathF.PI / 180f };
        var attacker = Attacker(m, lines, remaining, next, pattern, targets);
        var clock = new ManualFrames(host.World, 0);

        foreach (var at in frames)
        {
            clock.At(at);
        }

        // Assert.True is used for its message, so a failure names the case.
        Assert.True(made == Projectiles(m).Count, why);
        Assert.True(left == m.GetComponent<AttackCount>(attacker).RemainingAttacks, why);
        // The next time counts from the old attack time, not from the frame: an attack due at 1
        // and fired at 1.5 is next due at 11, not 11.5.
        Assert.True(moved == (m.GetComponent<AttackTime>(attacker).NextAttackTime == next + 10f), why);
        // The marker must be gone after the frame whether or not the attacker fired.
        Assert.False(m.HasComponent<NeedNextAttackTime>(attacker), why);
    }

    [Fact]
    public void ARequiredTargetThatAppearsLateGetsTheAttackInItsFirstFrame()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var attacker = Attacker(m, [Ahead], 5, 0f, new ProjectilePattern { timeBetweenSpawn = 1f, completetime = 5f, requireTarget = true });
        var clock = new ManualFrames(host.World, 0);
        // The attack has been due since 0, but without a target nothing fires and the time is not
        // moved on, so the attack stays pending.
        clock.At(3);
        Assert.Empty(Projectiles(m));

        Target(m, attacker, Ahead);
        clock.At(3.1);

        Assert.Single(Projectiles(m));
        // 0 + 1 = 1, counted from the time the attack was due and not from 3.1, when it fired.
        Assert.Equal(1f, m.GetComponent<AttackTime>(attacker).NextAttackTime);
    }

    /// <summary>
    /// The number of projectiles is rounded up but the step uses the count as given: 2.5 makes
    /// three projectiles 360 / 2.5 = 144 degrees apart, leaving 72 between the last and the first.
    /// A count of 0 makes none, yet still costs an attack and moves the time on.
    /// </summary>
    [Theory]
    [InlineData(2.5f, new[] { 0f, 144f, 288f })]
    [InlineData(4f, new[] { 0f, 90f, 180f, 270f })]
    [InlineData(0f, new float[0])]
    public void ARingFiresTheCountRoundedUpEvenlySpreadAndCostsOneAttack(float count, float[] angles)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var attacker = Attacker(m, [], 3, 0f, new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 5f });
        // The ring component takes the place of the line buffer as the source of directions.
        m.RemoveComponent<AttackOrientationBuffer>(attacker);
        m.AddComponent(attacker, new PatternCircle { origin = new Vector3(1, 2, 3), orientation = Quaternion.Identity, radius = 2f, count = count });

        new ManualFrames(host.World, 0).At(1);

        var made = Projectiles(m);
        Assert.Equal(angles.Length, made.Count);
        for (int i = 0; i < angles.Length; i++)
        {
            // Relies on Projectiles returning the entities in the order they were made, so that
            // made[i] belongs to angles[i].
            var move = m.GetComponent<TweenMove>(made[i]);
            float rad = angles[i] * MathF.PI / 180f;
            Assert.Equal(new Vector3(1, 2, 3), move.From);
            // Angles run from +Y toward +X around the origin: 90 degrees at radius 2 ends at (1 +
            // 2, 2 + 0, 3) = (3, 2, 3). A distance is compared because sine and cosine leave
            // rounding errors.
            Assert.True(Vector3.Distance(new Vector3(1 + (2 * MathF.Sin(rad)), 2 + (2 * MathF.Cos(rad)), 3), move.To) < 1e-4, $"{angles[i]}°: {move.To}");
        }

        Assert.Equal(2, m.GetComponent<AttackCount>(attacker).RemainingAttacks);
        Assert.Equal(10f, m.GetComponent<AttackTime>(attacker).NextAttackTime);
    }

    [Fact]
    public void AProjectileFliesItsLineAsALinearTweenWithWhatTheHitDetectionNeedsAndTheCallbackSeesItFirst()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var spawning = host.World.GetExistingSystem<SpawnProjectileSystem>()!;
        var attacker = Attacker(m, [new Vector3(0, 0, 20)], 5, 0f, new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 4f });
        int layers = 1 << 9;
        // Changes only the layer and keeps the attacker's other projectile data, such as its
        // template.
        m.SetComponent(attacker, m.GetComponent<Projectile>(attacker) with { hitLayer = layers });
        var seen = new List<(Vector3 Origin, Vector3 Dir, int Live)>();
        // Notes how many projectiles exist at the time of the call; the 0 expected below shows
        // that the callback runs before the entity is made.
        spawning.AddSpawnCallback(attacker, (o, d) => seen.Add((o, d, Projectiles(m).Count)));

        new ManualFrames(host.World, 0).At(1);

        var projectile = Assert.Single(Projectiles(m));
        // The line is 20 long, but the callback gets its direction as a unit vector.
        Assert.Equal((Vector3.Zero, Vector3.UnitZ, 0), Assert.Single(seen));
        var tween = m.GetComponent<TweenBase>(projectile);
        Assert.Equal((4f, 0, (byte)0), (tween.Duration, tween.Loop, tween.PingPong));
        Assert.True(m.HasComponent<TweenEaseLinear>(projectile));
        Assert.Equal(-1, m.GetComponent<TweenTag>(projectile).Value);
        // The tween sits on the projectile itself, so the entity it moves is its own.
        Assert.Equal(projectile, m.GetComponent<TweenEntity>(projectile).Value);
        Assert.Equal(layers, m.GetComponent<CanHit>(projectile).layerMask);
        Assert.Equal(7u, m.GetComponent<AttackerPropID>(projectile).propId);
        Assert.True(m.HasComponent<IsHost>(projectile));
        // The pattern sets no range of spin speeds, so no spin is added.
        Assert.False(m.HasComponent<TransformRotation>(projectile));
        Assert.Equal(10, m.GetComponent<ProjectileDamage>(projectile).damage);
        // Checks where the rotation turns +Z instead of comparing quaternions, since q and -q are
        // the same rotation.
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, m.GetComponent<Rotation>(projectile).Value)) < 1e-5);
    }

    [Fact]
    public void ASpinningPatternGivesEachProjectileASpinFromTwoDraws()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        // Seeded like the expected generator, so both give the same sequence. Any other draw from
        // the global one before the projectile is made would shift the results.
        Quillfrost.Core.RandomKeeper.globalRandom = new Quillfrost.Core.XorShiftRandom(12345);
        var expected = new Quillfrost.Core.XorShiftRandom(12345);
        float a = 2f * MathF.PI * expected.NextFloat();
        // The angle is drawn first and the speed second; the speed is the minimum 2 plus (6 - 2)
        // times the draw. Swapping the draws would change both values.
        float v = 2f + (4f * expected.NextFloat());
        // The attacker is made only to get a template from its conversion; it has no attacks and
        // does not fire.
        var projectile = SpawnProjectileSystem.CreateProjectileInstance(m, Attacker(m, [], 0, 0f, default).Let(e => m.GetComponent<Projectile>(e).Template), 1, new ProjectilePattern { completetime = 1f, minMaxRandomRotSpeed = new Vector2(2f, 6f) }, 7, Vector3.Zero, Ahead, false);

        var spin = m.GetComponent<TransformRotation>(projectile);
        Assert.Equal((MathF.Sin(a) * v, MathF.Cos(a) * v), (spin.YRotatePerSecond, spin.XRotatePerSecond));
        Assert.False(m.HasComponent<IsHost>(projectile));
    }

    [Fact]
    public void AnAttackerThatFailsIsLoggedAndTheNextOneStillFires()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var broken = Attacker(m, [Ahead], 5, 0f, new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 5f, requireTarget = true });
        // Requiring a target while lacking the component that tells whether there is one makes
        // this attacker fail during the update.
        m.RemoveComponent<HasTarget>(broken);
        Attacker(m, [Ahead], 5, 0f, new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 5f }, [Ahead]);

        // Capturing starts after the setup, so the entries checked come from the frame itself.
        using var log = Log.Capture();
        new ManualFrames(host.World, 0).At(1);

        Assert.Single(Projectiles(m));
        var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
        // The space after the index keeps entity 1 from matching a message about entity 12.
        Assert.StartsWith($"spawnerEntity {broken.Index} ", error.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Lets a value made inside an argument list be passed on to a function without a local variable;
/// map runs exactly once.
/// </summary>
internal static class LetExtension
{
    public static TOut Let<TIn, TOut>(this TIn value, Func<TIn, TOut> map) => map(value);
}
