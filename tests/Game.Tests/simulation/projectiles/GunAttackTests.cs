/*
 * Checks the guns mounted on enemy props: which components a gun's setting becomes on the prop's
 * entity, the aim lines it writes, and the projectiles fired along them. Ship builds and spawns a
 * prop with its gun, and the optional callback changes the gun before the spawn, which is when the
 * conversion reads it. A test then adds a target if shots are wanted, steps the host, and reads
 * the entity's components or the list from Projectiles.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.GunRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>Gun attackers on enemy props: what their conversion writes, their aim lines, and how they stop.</summary>
[Collection(CoreStatics.Name)]
public class GunAttackTests
{
    /// <summary>
    /// The defaults give a flight time of 500 / 10 = 50 s, long enough for shots to stay in flight
    /// through a test of a few frames.
    /// </summary>
    private static GunAttackSetting Setting(float fireRate = 0.5f, float distance = 500f, float speed = 10f, float angle = 0f) =>
        new() { fireRate = fireRate, shootDistance = distance, projectileSpeed = speed, withInAngleDeg = angle };

    [Fact]
    public void TheConversionWritesTheAttackerAndATemplateAndTheFlightTimeIsDistanceOverSpeed()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (prop, gun) = Ship(7, Setting(fireRate: 0.5f, distance: 500f, speed: 10f, angle: 30f), Vector3.UnitZ);
        var entity = prop.UCSEntity;

        var pattern = m.GetComponent<ProjectilePattern>(entity);
        // The second value is the flight time, 500 / 10 = 50.
        Assert.Equal((0.5f, 50f, true, Vector2.Zero), (pattern.timeBetweenSpawn, pattern.completetime, pattern.requireTarget, pattern.minMaxRandomRotSpeed));
        // The setting is in degrees and the component in radians: 30° becomes about 0.5236.
        Assert.Equal(30f * 0.017453292f, pattern.withInAngleToTarget, 1e-6);
        // The largest int stands for attacking without a practical limit.
        Assert.Equal(int.MaxValue, m.GetComponent<AttackCount>(entity).RemainingAttacks);
        Assert.Equal(7u, m.GetComponent<AttackerPropID>(entity).propId);
        Assert.True(m.HasComponent<IsHost>(entity));
        var template = m.GetComponent<Projectile>(entity).Template;
        Assert.Equal(gun.projectileTemplate, template);
        Assert.True(m.HasComponent<ProjectileType_Enemy_01>(template));
        Assert.Equal((10, 0.1f), (m.GetComponent<ProjectileDamage>(template).damage, m.GetComponent<ProjectileMass>(template).mass));
        // The template does not move. TweenMove is found on the fired projectiles instead.
        Assert.False(m.HasComponent<TweenMove>(template));
    }

    [Fact]
    public void AConditionalSettingChosenBeforeTheSpawnIsWhatTheEntityGets()
    {
        using var host = SimulationHost.Create();
        var chosen = Setting(distance: 100f, speed: 50f);
        var resolver = new GunAttackSettingResolver();
        resolver.choices.Add(new GunAttackSettingWithCondition { condition = new Always(false), dataAsset = Setting(distance: 1f) });
        resolver.choices.Add(new GunAttackSettingWithCondition { condition = new Always(true), dataAsset = chosen });
        var (prop, gun) = Ship<Enemy_Projectile_01_Attack>(7, Setting(), g => g.attackSetting = resolver, Vector3.UnitZ);

        Assert.Same(chosen, gun.gunAttackSetting);
        // 100 / 50 = 2 s comes only from the chosen setting: the refused one would give 1 / 10 =
        // 0.1 s and the gun's own default 50 s.
        Assert.Equal(2f, host.Manager.GetComponent<ProjectilePattern>(prop.UCSEntity).completetime);
    }

    [Fact]
    public void AnInactivePortKeepsItsOldLineWhichStillFires()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (prop, gun) = Ship(7, Setting(fireRate: 0.5f, distance: 10f), Vector3.UnitZ, Vector3.UnitX);
        var entity = prop.UCSEntity;
        Target(m, entity, new Vector3(0, 0, 10));
        host.Step();
        // Copied to an array because the next step writes into the same buffer.
        var lines = m.GetBuffer<AttackOrientationBuffer>(entity).AsSpan().ToArray();
        Assert.Equal(2, lines.Length);

        gun.gunTransforms[1]!.SceneObject.SetActive(false);
        // Moving the gun makes a rewritten line differ from a kept one: the active port's origin
        // follows to (0, 5, 0), while the line of the inactive port stays as it was.
        gun.Transform.Position = new Vector3(0, 5, 0);
        host.Step();

        var after = m.GetBuffer<AttackOrientationBuffer>(entity).AsSpan().ToArray();
        Assert.Equal(new Vector3(0, 5, 0), after[0].attackPoint.origin);
        Assert.Equal(lines[1].attackPoint, after[1].attackPoint);
        // The second port stood at (1, 0, 0) facing +X with a reach of 10, so its old line ends at
        // (11, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), after[1].attackPoint.target) < 1e-4);
        Assert.Contains(Projectiles(m), p => m.GetComponent<TweenMove>(p).To == after[1].attackPoint.target);
    }

    [Fact]
    public void AMutedAttackerFiresNothingUntilItsAttackTimeIsSet()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (prop, _) = Ship<Enemy_Projectile_01_Attack>(7, Setting(), g => g.muteAttackAtBeginning = true, Vector3.UnitZ);
        Target(m, prop.UCSEntity, new Vector3(0, 0, 10));
        // Muting is done through the attack time: the game clock never gets to this value, so no
        // attack comes due.
        Assert.Equal(float.MaxValue, m.GetComponent<AttackTime>(prop.UCSEntity).NextAttackTime);

        host.Step(10);
        Assert.Empty(Projectiles(m));

        // Setting it to the current time makes the attack due in the next step. One shot follows,
        // as the fire rate of 0.5 s holds back a second.
        m.SetComponent(prop.UCSEntity, new AttackTime { NextAttackTime = Time.GameTime });
        host.Step();
        Assert.Single(Projectiles(m));
    }

    [Fact]
    public void AKilledAttackerStopsAtOnceButStillWritesItsLines()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        HealthManager health = null!;
        // A fire rate of 0 leaves no wait between shots, so the gun would go on firing in the
        // later steps if the death did not stop it.
        var (prop, _) = Ship<Enemy_Projectile_01_Attack>(7, Setting(fireRate: 0f), g => health = g.SceneObject.AddComponent<HealthManager>(), Vector3.UnitZ);
        var entity = prop.UCSEntity;
        Target(m, entity, new Vector3(0, 0, 10));
        host.Step(2);
        int fired = Projectiles(m).Count;
        Assert.True(fired > 0);

        health.OnDeathEventKiller_RPC.Invoke(3);
        // Checked without a step in between: the death handler itself removes the components that
        // make the gun fire.
        Assert.False(m.HasComponent<ProjectilePattern>(entity));
        Assert.False(m.HasComponent<Projectile>(entity));
        // Emptied, so that the line found at the end must have been written after the death.
        m.GetBuffer<AttackOrientationBuffer>(entity).Clear();
        host.Step(3);

        // The same number, all still existing: nothing new was fired, and the shots already in
        // flight were not taken away.
        Assert.Equal(fired, Projectiles(m).Count(p => m.Exists(p)));
        Assert.Single(m.GetBuffer<AttackOrientationBuffer>(entity).AsSpan().ToArray());
    }

    [Fact]
    public void ABurstWritesItsCountOfLinesWithinItsCone()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (prop, _) = Ship<Enemy_Projectile_01_Attack_Burst>(7, Setting(distance: 100f), g => (g.burstCount, g.angleDeg) = (6, 20f), Vector3.UnitZ, Vector3.UnitZ);
        host.Step();

        var lines = m.GetBuffer<AttackOrientationBuffer>(prop.UCSEntity).AsSpan().ToArray();
        // Six lines in total for the two ports, not six for each.
        Assert.Equal(6, lines.Length);
        // The 20° are the full opening of the cone, so the radius uses half of it: 100 · tan 10°,
        // about 17.6.
        float radius = 100f * MathF.Tan(10f * MathF.PI / 180f);
        foreach (var line in lines)
        {
            var (o, e) = (line.attackPoint.origin, line.attackPoint.target);
            Assert.Contains(o, new[] { Vector3.Zero, Vector3.UnitX });
            // The line ends lie on a flat disc 100 in front of the port, so the depth is the same
            // for each, and the spread is only in X and Y.
            Assert.Equal(100f, e.Z - o.Z, 1e-3);
            Assert.True(new Vector2(e.X - o.X, e.Y - o.Y).Length() <= radius + 1e-3, $"{e} lies outside the cone");
        }
    }

    [Fact]
    public void TwoGunsOnOnePropRegisterOneSpawnCallbackAndTheSecondIsRefusedWithAWarning()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var spawning = host.World.GetExistingSystem<SpawnProjectileSystem>()!;
        using var log = Log.Capture();
        var (prop, _) = Ship<Enemy_Projectile_01_Attack>(7, Setting(), g =>
        {
            g.needProjectileSpawnCB = true;
            // The second gun sits on the same object and so shares the prop's entity, which can
            // hold one spawn callback.
            var second = g.SceneObject.AddComponent<Enemy_Projectile_01_Attack>();
            second.needProjectileSpawnCB = true;
        }, Vector3.UnitZ);

        Assert.Equal(1, spawning.SpawnCallbackCount);
        // The refusal has to name the entity, and it must stay a warning and not become an error.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(prop.UCSEntity.ToString(), StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

        // A destroyed attacker's callback never reaches the entity that takes its index, which registers anew.
        var old = prop.UCSEntity;
        m.DestroyEntity(old);
        var reused = Attacker(m, [Vector3.UnitZ], 1, 0f, new ProjectilePattern { completetime = 1f });
        var calls = new List<Vector3>();
        Assert.True(spawning.AddSpawnCallback(reused, (o, d) => calls.Add(d)));
        // Still 1 and not 2: the entry of the destroyed entity is gone, and only the new one
        // counts.
        Assert.Equal(1, spawning.SpawnCallbackCount);
    }

    /// <summary>
    /// A condition with a fixed answer, so a test decides which choice the resolver takes.
    /// </summary>
    private sealed class Always(bool answer) : Condition
    {
        public override bool Evaluate() => answer;
    }
}
