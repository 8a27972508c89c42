using System.Numerics;
using Engine.Audio;
using Engine.Characters;
using Engine.Effects;
using Engine.Logging;
using Engine.Messaging;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission played offline and headless for a minute of game time (3600 frames at 1/60 s), as
/// "--scene mission_outpost --headless --frames 3600" plays it, with the scene read as it goes: the turret fires at
/// the crawlers it finds around the wall, the crawlers climb the wall, and developer hits break a barricade part,
/// after which the barricade rebuilds 10 s later with the joints it had; the spawner's zombies, the tank boss (with
/// the boss panel) and the worm are there. The flame nozzle sets the crate burning and the crate cools; the gun ships
/// fly their route, sense the local player's body and their shots lower its health.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OutpostMissionTests(ITestOutputHelper output)
{
    private const int Minute = 3600;

    private const int Second = 60;

    [Fact]
    public void InAMinuteTheTurretFiresTheCrawlersClimbTheWallAndABrokenBarricadePartIsRebuiltTenSecondsLaterWithEveryJoint()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        int start = run.Frames;
        int joints = run.Barricade.JointCount;
        Assert.True(joints > 0, "the barricade has no joints");
        Assert.Equal(50, run.Crawlers.Count);
        Assert.Equal(5, run.Floaters.Count);

        Assert.True(run.StepUntil(() => run.Turret.PendingRemove.Count > 0, 20 * Second), "the turret fired nothing in 20 s");
        output.WriteLine($"the turret fired after {(run.Frames - start) / (double)Second:0.0} s");
        int mostOnTheWall = 0;
        Assert.True(
            run.StepUntil(() => (mostOnTheWall = Math.Max(mostOnTheWall, run.CrawlersOnTheWall())) >= 10, 30 * Second),
            $"at most {mostOnTheWall} crawlers stood on the wall at once; some are at {string.Join(", ", run.Crawlers.Take(8).Select(c => c.Position))}");
        output.WriteLine($"ten crawlers on the wall after {(run.Frames - start) / (double)Second:0.0} s");

        // They gather around the beacon on the wall's top and stay on the wall.
        run.Step(5 * Second);
        Assert.True(run.CrawlersOnTheWall() >= 40, $"only {run.CrawlersOnTheWall()} of 50 crawlers stay on the wall");

        // A green part of the middle row takes developer hits through its place on the screen until it falls; a
        // floater passing through the line of sight takes a hit instead, so the tool fires again.
        int hash = TextHash.Compute("Block_1_1");
        var part = run.Barricade.FindPart(hash)!;
        Assert.True(run.StepUntil(() =>
        {
            run.HitAt(part.Transform.Position);
            run.Step(2);
            return part.Died;
        }, 60), $"the part did not fall to {run.Tool.HitCount} developer hits; it has {part.CurHealth}");
        int fell = run.Frames;
        Assert.Contains(log.Messages, m => m.Contains(" on Barricade/Block_1_1 for 25", StringComparison.Ordinal));
        Assert.True(run.StepUntil(() => run.Barricade.JointCount < joints, 10), $"the fallen part still holds its {joints} joints");

        // The mission steps physics itself, half a second in 25 steps, and the broken part's body is dynamic.
        Assert.False(Physics.AutoSimulation);
        var stepper = PhysicsSimulate.Instance!;
        Assert.True(part.Body is { IsKinematic: false } && part.Destructed, "the broken part's body is not dynamic");
        int steps = 0;
        for (int i = 0; i < 30; i++)
        {
            run.Step();
            steps += stepper.StepsLastFrame;
        }

        Assert.InRange(steps, 24, 26);

        // The rebuild comes 10 s after the first part fell: not before, and then with a fresh part and every joint.
        run.Step((10 * Second) - (run.Frames - fell) - 30);
        Assert.Null(run.Barricade.FindPart(hash));
        Assert.True(run.Barricade.JointCount < joints, "the barricade was joined again early");
        Assert.True(run.StepUntil(() => run.Barricade.FindPart(hash) is not null, 60), "the barricade was not rebuilt 10 s after its part fell");
        output.WriteLine($"rebuilt {(run.Frames - fell) / (double)Second:0.00} s after the part fell");
        Assert.False(run.Barricade.FindPart(hash)!.Died);
        Assert.Equal(joints, run.Barricade.JointCount);

        // The spawner's six zombies, the tank and the worm are there, hosted here; the tank's spawn brought up the
        // boss panel with its name.
        Assert.Equal(6, OutpostRun.Monsters("Zombie").Count);
        Assert.Single(OutpostRun.Monsters("Tank"));
        Assert.Single(OutpostRun.Monsters("Worm"));
        var panel = SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == "Boss Panel").GetComponent<EnemyStatus>()!;
        Assert.Single(panel.Bosses);
        Assert.Equal("Outpost Tank", panel.localizedName!.SceneObject.GetComponent<OverlayText>()!.Text);

        // Each of them senses the local player's body, not the beacon on the wall, as its first target.
        var manager = Engine.Entities.Systems.World.DefaultWorld!.EntityManager;
        uint body = OutpostRun.Body.propInfo.propId;
        foreach (var monster in OutpostRun.Monsters("Zombie").Concat(OutpostRun.Monsters("Tank")).Concat(OutpostRun.Monsters("Worm")))
        {
            var entity = monster.SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!.UCSEntity;
            Assert.True(manager.HasBuffer<HasTarget>(entity) && manager.GetBuffer<HasTarget>(entity) is { IsEmpty: false } targets && targets[0].targetPropId == body,
                $"{monster.SceneObject.Name} at {monster.Transform.Position} does not go for the player's body {body}");
        }

        // The floaters hover around their goal in front of the player's face, 2.4 m up and 3.5 m ahead of the body,
        // orbiting 2 m out; a hit or a random push may carry one a little farther for a moment, so they are given
        // up to 5 s to be back within 3 m of it together.
        var goal = OutpostRun.Body.Transform.Position + new System.Numerics.Vector3(0, 2.4f, 3.5f);
        run.StepUntil(() => run.Floaters.All(f => System.Numerics.Vector3.Distance(f.Position, goal) < 3f), 5 * Second);
        Assert.All(run.Floaters, f => Assert.True(System.Numerics.Vector3.Distance(f.Position, goal) < 3f, $"{f.SceneObject.Name} is at {f.Position}, away from {goal}"));

        run.Step(Math.Max(0, Minute - (run.Frames - start)));
        Assert.Equal(OutpostRun.Mission, SceneManager.ActiveScene?.Name);
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    // What a rule that counts the bosses alive (the respawn restriction of the game rules) hears from the tank: one
    // "BossAppeared" at its spawn and one "BossDefeated" at its death, each with the tank's marker as the data, so
    // the count goes from one to none. The boss panel counts the same way.
    [Fact]
    public void TheTanksSpawnAnnouncesOneBossAndItsDeathOneDefeatEachWithItsMarker()
    {
        using var run = OutpostRun.Start();
        var tank = OutpostRun.Monsters("Tank")[0].SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!;
        var marker = tank.GetComponentInChildren<BossComponent>();
        Assert.NotNull(marker);
        var panel = SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == "Boss Panel").GetComponent<EnemyStatus>()!;
        Assert.Equal([marker], panel.Bosses);
        var heard = new List<(string, object?)>();
        MessageHandler appeared = m => heard.Add((m.Type, m.Data));
        MessageBus.Subscribe(BossComponent.BossAppearedMessage, appeared);
        MessageBus.Subscribe(BossComponent.BossDefeatedMessage, appeared);

        tank.DoDeath(0, tank.Transform.Position, Vector3.Zero);
        Assert.True(run.StepUntil(() => heard.Count > 0, 60), "the tank's death was not announced");
        run.Step(60);

        Assert.Equal([(BossComponent.BossDefeatedMessage, (object?)marker)], heard);
        Assert.Empty(panel.Bosses);
        MessageBus.Unsubscribe(BossComponent.BossAppearedMessage, appeared);
        MessageBus.Unsubscribe(BossComponent.BossDefeatedMessage, appeared);
    }

    [Fact]
    public void TheFlameNozzleSetsTheCrateBurningAndTheCrateCoolsBackToZeroBeforeTheNextBlast()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var crate = run.Crate;

        // The nozzle blows for 3 s of every 20: the crate's level rises, with the glow attached, and then decays.
        Assert.True(run.StepUntil(() => crate.Level > 0, 22 * Second), "the flame did not set the crate burning in 22 s");
        int highest = 0;
        Assert.True(run.StepUntil(() => (highest = Math.Max(highest, crate.Level)) > 0 && crate.Level < highest / 2, 12 * Second),
            $"the level stays at {crate.Level} of its highest {highest}");
        output.WriteLine($"burn level at most {highest} of {crate.MaxBurn}");
        Assert.True(highest > 200, $"the level rose only to {highest}");
        Assert.True(crate.HasMeshFX, "the burning crate has no burn effect");
        Assert.True(run.StepUntil(() => crate.Level == 0, 15 * Second), $"the crate did not cool: level {crate.Level}");
        output.WriteLine($"cooled to 0 after {run.Frames / (double)Second:0.0} s of the mission");

        // Burning costs the crate no hit points.
        Assert.Equal(500, crate.GetComponent<HealthManager>()!.CurHealth);
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void TheGunShipsFlyTheirRouteAndTheirShotsLowerTheAvatarsHealthAsTheHealthChangeMessageSays()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var fractions = new List<float>();
        Engine.Messaging.MessageHandler record = m => fractions.Add((float)m.Data!);
        MessageBus.Subscribe(HealthManager.LocalPlayerHealthChangeMessage, record);
        try
        {
            var health = OutpostRun.Body.healthM!;
            var ships = run.Ships;
            Assert.Equal(2, ships.Count);
            var starts = ships.Select(s => s.Transform.Position).ToArray();

            // The ships fire from their route; shots that reach the body lower its health, and each change says
            // the new share.
            Assert.True(run.StepUntil(() => fractions.Any(f => f < 1f), 20 * Second),
                $"no shot lowered the avatar's health in 20 s; it has {health.CurHealth} of {health.originalGenericHealth}; {Aim(ships)}");
            output.WriteLine($"first hit after {run.Frames / (double)Second:0.0} s of the mission: {fractions[0]:0.000}");

            // The body is a surface to the shots: each leaves the orange burst where it struck.
            var bursts = new List<ParticleSystem>();
            SceneObject.FindObjectsOfType(bursts);
            var onBody = bursts.Where(b => b.SceneObject.Name.StartsWith("Gunship burst", StringComparison.Ordinal) && b.SceneObject.ActiveInHierarchy && Vector3.Distance(b.Transform.Position, OutpostRun.Body.WorldPos) < 2f).ToList();
            Assert.True(onBody.Count > 0,
                $"no burst on the body at {OutpostRun.Body.WorldPos}: {string.Join(", ", bursts.Select(b => $"{b.SceneObject.Name} at {b.Transform.Position}"))}");

            // Seen from the body's own eyes they are drawn small, not as discs over the view.
            Assert.All(onBody, b => Assert.Equal(Quillfrost.NetObjects.FirstPersonEffects.OwnBodyDrawScale, b.drawScale));
            run.Step(5 * Second);
            Assert.True(fractions.Count >= 2, $"only {fractions.Count} health changes in 5 s more");
            Assert.Equal(health.CurHealth / (float)health.originalGenericHealth, fractions[^1], 3);
            Assert.True(health.CurHealth < health.originalGenericHealth);

            // Both fly along the route and aim at the body they sensed.
            uint body = OutpostRun.Body.propInfo.propId;
            var manager = Engine.Entities.Systems.World.DefaultWorld!.EntityManager;
            for (int i = 0; i < ships.Count; i++)
            {
                Assert.True(Vector3.Distance(ships[i].Transform.Position, starts[i]) > 3f, $"{ships[i].Name} stays at {ships[i].Transform.Position}");
                var entity = ships[i].GetComponent<Quillfrost.NetObjects.PropShell>()!.UCSEntity;
                Assert.True(manager.TryGetBuffer<HasTarget>(entity, out var targets) && !targets.IsEmpty && targets[0].targetPropId == body,
                    $"{ships[i].Name} does not aim at the player's body {body}");
            }

            // They circle the yard: out along the route to its right end, then back by the way back to the left.
            var back = new bool[ships.Count];
            var right = new bool[ships.Count];
            Assert.True(run.StepUntil(() =>
            {
                for (int i = 0; i < ships.Count; i++)
                {
                    float x = ships[i].Transform.Position.X;
                    right[i] |= x > 6f;
                    back[i] |= right[i] && x < -6f;
                }

                return back.All(b => b);
            }, 40 * Second), $"not both ships came back to the left: {string.Join(", ", ships.Select(s => s.Transform.Position))}");
        }
        finally
        {
            MessageBus.Unsubscribe(HealthManager.LocalPlayerHealthChangeMessage, record);
        }

        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    // Developer hits on a zombie that has reached the player: its left upper arm is severed (the muscle's collider
    // goes off with it, so there is nothing left to strike there), chest hits then kill it, and it lies dead with
    // the death phase for its 15 s; each hit on it shows the monster flesh's burst. Hits on the tank's head carry
    // its eye's tag: they drain the eye weakness until it activates and costs the tank 300.
    [Fact]
    public void DeveloperHitsSeverAZombiesArmAndKillItWithTheDeathPhaseStayingAndEyeHitsActivateTheTanksWeakness()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the spawner did not bring its six zombies");
        var zombie = OutpostRun.Monsters("Zombie")[0].SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!;
        var health = zombie.healthM!;
        var limbs = new List<GenericDismembering>();
        zombie.GetComponentsInChildren(limbs, includeInactive: true);
        var arm = limbs.Single(l => l.SceneObject.Name == "UpperArm_L");
        run.Step(10 * Second);

        int hits = 0;
        while (!arm.died && hits++ < 8)
        {
            Assert.NotNull(run.Tool.FireAt(zombie, "UpperArm_L"));
            Assert.True(SurfaceManager.SpawnedObjects.Any(o => o.obj.Name.StartsWith("Burst flesh", StringComparison.Ordinal)),
                $"a hit on the zombie spawned {string.Join(", ", SurfaceManager.SpawnedObjects.Select(o => o.obj.Name))}");
            run.Step(2);
        }

        Assert.True(arm.died, $"the arm was not severed by {hits} hits; limb health {arm.health}");
        Assert.Null(run.Tool.FireAt(zombie, "UpperArm_L"));
        Assert.False(health.Died);

        hits = 0;
        while (!health.Died && hits++ < 20)
        {
            Assert.NotNull(run.Tool.FireAt(zombie, "Chest"));
            run.Step(2);
        }

        Assert.True(health.Died, $"{hits} chest hits left the zombie at {health.CurHealth}");
        var animator = ((SkinnedAnimator)zombie.skinnedAnimator!).animator!;
        for (int second = 0; second < 10; second++)
        {
            run.Step(Second);
            Assert.Equal(AnimationPhases.Death, animator.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0));
            Assert.Same(zombie, Quillfrost.NetObjects.NetObjManager.GetPropShell(zombie.propInfo.propId));
        }

        var tank = OutpostRun.Monsters("Tank")[0].SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!;
        var boss = (HealthManager)tank.healthM!;
        var eye = boss.GetWeaknessByIndex(0)!;
        hits = 0;
        while (eye.activatedCount == 0 && hits++ < 6)
        {
            Assert.NotNull(run.Tool.FireAt(tank, "Head"));
            run.Step(2);
        }

        Assert.Equal(1, eye.activatedCount);
        Assert.Contains(log.Messages, m => m.Contains("Developer hit", StringComparison.Ordinal) && m.EndsWith("on Tank Boss/Head for 25 tagged DRCTAG_EYE", StringComparison.Ordinal));
        Assert.Contains("Weakness DRCTAG_EYE of Tank Boss activated (1 of 3): 300 damage", log.Messages);
        Assert.Equal(900 - 300 - (25 * hits), boss.CurHealth);
        Assert.False(boss.Died);
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>Where the ships are, what they chose and where their ports point, against the body's place.</summary>
    private static string Aim(IReadOnlyList<SceneObject> ships)
    {
        var manager = Engine.Entities.Systems.World.DefaultWorld!.EntityManager;
        return $"body {OutpostRun.Body.propInfo.propId} at {OutpostRun.Body.Transform.Position}; " + string.Join("; ", ships.Select(ship =>
        {
            var entity = ship.GetComponent<Quillfrost.NetObjects.PropShell>()!.UCSEntity;
            string target = manager.TryGetBuffer<HasTarget>(entity, out var targets) && !targets.IsEmpty ? $"{targets[0].targetPropId} at {targets[0].targetPos}" : "none";
            var port = ship.Transform.Find("Gun Port")!;
            return $"{ship.Name} at {ship.Transform.Position} aims {port.Forward} at {target}";
        }));
    }

    // The spawner's zombies drop off the ledge by its link and, with the tank boss, walk across the yard to the
    // player's body and stop at their melee range, around the body rather than on one point, where they strike.
    // Where a monster is is its prop's
    // position (the animated root the path agent walks); the object that carries its controller stays where it was
    // spawned, so it tells nothing of the walk. Offline the grid is baked as the mission loads, before the body
    // comes; online the host bakes it at its monsters' first path, when the players' bodies already stand in the
    // yard. Either way the body is no hole in the ground: one would hold the monsters at its edge, inside their
    // melee range, where the push that keeps them apart is put back onto the ground at one point for all of them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheZombiesAndTheTankWalkToThePlayersBodyAndStopAroundItAtTheirMeleeRangeWhereTheyStrike(bool bakedWithTheBodyThere)
    {
        using var run = OutpostRun.Start();
        if (bakedWithTheBodyThere)
        {
            NavMesh.Bake();
        }

        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the spawner did not bring its six zombies");
        var walkers = OutpostRun.Monsters("Zombie").Concat(OutpostRun.Monsters("Tank")).Select(m => m.SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!).ToArray();
        var body = OutpostRun.Body;
        float Away(Quillfrost.NetObjects.PropShell prop) => System.Numerics.Vector3.Distance(prop.WorldPos, body.WorldPos);
        var start = walkers.Select(Away).ToArray();
        Assert.All(start, d => Assert.True(d > 6f, $"a monster starts only {d:0.00} m from the player"));

        bool arrived = run.StepUntil(() => walkers.All(w => Away(w) < 2f), 30 * Second);
        string where = string.Join(", ", walkers.Select(w => $"{w.SceneObject.Name} {Away(w):0.00} m at {w.WorldPos} ({w.mc!.GetActiveMotion()?.Name})"));
        Assert.True(arrived, $"in 30 s not every monster came within 2 m of the player: {where}");
        output.WriteLine($"all arrived after {run.Frames / (double)Second:0.0} s: {where}");

        // They strike from there, the tank too (a strike is the melee animation; it deals no damage); they all stay
        // at the melee range rather than inside the body.
        var struck = new HashSet<Quillfrost.NetObjects.PropShell>();
        Assert.True(
            run.StepUntil(() => { struck.UnionWith(walkers.Where(z => z.mc!.GetActiveMotion() is MeleeMotion)); return struck.Count == walkers.Length; }, 5 * Second),
            $"{string.Join(", ", walkers.Except(struck).Select(w => w.SceneObject.Name))} did not strike at the player within 5 s of arriving");

        run.Step(3 * Second);
        Assert.All(walkers, w => Assert.InRange(Away(w), 1f, 2f));

        // They stand around the body, not on one point: no two nearer than their path agents' radii allow.
        for (int i = 0; i < walkers.Length; i++)
        {
            for (int j = i + 1; j < walkers.Length; j++)
            {
                var d = walkers[i].WorldPos - walkers[j].WorldPos;
                float apart = new Vector2(d.X, d.Z).Length();
                float reach = walkers[i].nmagent!.radius + walkers[j].nmagent!.radius;
                Assert.True(apart >= reach - 0.1f, $"{walkers[i].SceneObject.Name} at {walkers[i].WorldPos} and {walkers[j].SceneObject.Name} at {walkers[j].WorldPos} stand {apart:0.00} m apart");
            }
        }
    }

    // The worm stays where it rose, turns to the player's body it senses and spits at it every few seconds: the spit
    // motion runs (its phase goes out as the worm's animation state), its clip raises the shot and the spit flies
    // from the top of its head. A creature's own shot is a local object: it costs the body nothing.
    [Fact]
    public void TheWormTurnsToThePlayerAndSpitsAtItsBodyWithoutHurtingIt()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var worm = OutpostRun.Monsters("Worm").Single();
        var prop = worm.SceneObject.GetComponent<Quillfrost.NetObjects.PropShell>()!;
        var spitter = worm.SceneObject.GetComponent<ECSRangeAttackHandler>()!;
        var animator = worm.characterTransform!.SceneObject.GetComponent<Animator>()!;
        var body = OutpostRun.Body;
        var health = (HealthManager)body.healthM!;
        var standsAt = prop.WorldPos;
        float Bearing()
        {
            var to = body.WorldPos - prop.WorldPos;
            var forward = prop.WorldForward;
            return MathF.Abs(MathF.Atan2((forward.X * to.Z) - (forward.Z * to.X), (forward.X * to.X) + (forward.Z * to.Z))) * 180f / MathF.PI;
        }

        float before = Bearing();
        Assert.True(before > 30f, $"the worm already faces the player ({before:0} degrees off)");
        var attackers = new List<uint>();
        Engine.Messaging.MessageHandler record = _ => attackers.Add(health.lastAttackerID_RPC);
        MessageBus.Subscribe(HealthManager.LocalPlayerHealthChangeMessage, record);
        try
        {
            bool spat = false, phase = false;
            Assert.True(run.StepUntil(() =>
            {
                spat |= spitter.PendingRemove.Count > 0;
                phase |= worm.GetActiveMotion() is Worm_RangeAttack_Motion && animator.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0) == GenericRangeAttack.PHASE_START;
                return spat && phase;
            }, 20 * Second), $"in 20 s: spat {spat}, spit phase sent {phase}; {Bearing():0} degrees off the body");

            // Let the spits in flight land.
            run.Step(2 * Second);
            Assert.DoesNotContain(prop.propInfo.propId, attackers);
        }
        finally
        {
            MessageBus.Unsubscribe(HealthManager.LocalPlayerHealthChangeMessage, record);
        }

        Assert.True(Bearing() < 15f, $"the worm is {Bearing():0} degrees off the player's body");
        Assert.True(Vector3.Distance(standsAt, prop.WorldPos) < 0.05f, $"the worm moved from {standsAt} to {prop.WorldPos}");
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning && e.Message.Contains("orm", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    // The sounds the mission plays by id are in the game's sound table: the zombies' footsteps as they walk, the
    // bullet impacts on the ice (a developer hit) and on the monsters' flesh.
    [Fact]
    public void TheZombiesFootstepsAndAHitOnTheIcePlaySoundsOfTheSoundTable()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        Assert.True(SoundItems.IsKnown("Z_ConcreteFootStep"));
        Assert.True(SoundItems.IsKnown("impact_ice_bullet"));
        Assert.True(SoundItems.IsKnown("impact_flesh_bullet"));
        Assert.True(run.HitAt(OutpostRun.Body.WorldPos + new Vector3(0.5f, 0f, 4f)), "the developer hit struck nothing");
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Any(z => z.GetActiveMotion() is WalkMotion), 10 * Second), "no zombie walks");
        run.Step(3 * Second);
        Assert.DoesNotContain(log.Messages, m => m.Contains("is not in the sound table", StringComparison.Ordinal));
    }

    /// <summary>
    /// The player's body dies and revives (its death regeneration, 10 s) and is a target again: the ships' shots and
    /// the monsters lower its health once more, in this mission and, the body carried over, in the next one.
    /// </summary>
    [Fact]
    public void AfterItsDeathAndRevivalThePlayersBodyIsHurtAgainHereAndInTheNextMission()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var body = OutpostRun.Body;
        var health = (HealthManager)body.healthM!;
        var entities = Engine.Entities.Systems.World.DefaultWorld!.EntityManager;
        health.DoHit_RPC(0, body.WorldPos, Vector3.UnitZ, 0f, health.CurHealth, Fatality.None);
        Assert.True(health.Died);
        Assert.True(run.StepUntil(() => !health.Died, 20 * Second), $"the body did not revive in 20 s: {health.CurHealth} of {health.MaxHealth}");
        int revived = health.CurHealth;
        output.WriteLine($"revived at {revived} of {health.MaxHealth} after {run.Frames / (double)Second:0.0} s");
        Assert.False(entities.HasComponent<IsDeadTag>(body.UCSEntity), "the revived body keeps its dead tag");
        Assert.True(run.StepUntil(() => health.CurHealth < revived, 30 * Second), $"nothing hurt the revived body in 30 s: {health.CurHealth} of {health.MaxHealth}");

        // The next mission: the game asks for the scene again; the same body is carried into it.
        var before = SceneManager.ActiveScene;
        GameRunTime.Instance!.ChangeScene(OutpostRun.Mission, 1);
        Assert.True(
            run.StepUntil(() => SceneManager.ActiveScene != before && GameManager.Instance?.gameState == GameState.Started && OutpostRun.Body is not null, 60 * Second),
            $"the next mission did not start: {GameManager.Instance?.gameState}");
        Assert.Same(body, OutpostRun.Body);
        int start = health.CurHealth;
        Assert.False(entities.HasComponent<IsDeadTag>(body.UCSEntity), "the body carried into the next mission has a dead tag");
        Assert.True(run.StepUntil(() => health.CurHealth < start, 30 * Second), $"nothing hurt the body in the next mission in 30 s: {health.CurHealth} of {health.MaxHealth}");
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>
    /// The outpost's props stand on soft shadows as the frost mission's crates do: the crate, the turret and the
    /// barricade each cast one, and the wall one along its foot on the yard's side, above a darker footing.
    /// </summary>
    [Fact]
    public void TheOutpostsPropsAndItsWallCastSoftShadowsAsTheFrostMissionsCratesDo()
    {
        using var run = OutpostRun.Start();
        var roots = SceneManager.ActiveScene!.RootObjects;
        foreach (var name in new[] { "Burnable Crate", "Turret", "Barricade" })
        {
            var prop = roots.Single(o => o.Name == name);
            Assert.True(prop.GetComponent<BlobShadow>() is { IsActiveAndEnabled: true }, $"{name} casts no shadow");
        }

        var wall = roots.Single(o => o.Name == "Yard Wall");
        var shadows = new List<BlobShadow>();
        wall.GetComponentsInChildren(shadows);
        Assert.Equal(7, shadows.Count);
        Assert.All(shadows, s => Assert.InRange(s.Transform.Position.Z, 13f, OutpostRun.WallCentre.Z - OutpostRun.WallHalfSize.Z));
        Assert.True(shadows.Max(s => s.Transform.Position.X) - shadows.Min(s => s.Transform.Position.X) >= 11f, "the shadows do not run along the wall");
    }
}
