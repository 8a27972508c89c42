using System.Globalization;
using Engine.Effects;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission left to run offline and headless while its counts are sampled every 10 s of game time: the
/// entities of the world, the scene's objects (pooled ones included), the turret's rounds in flight, the motion-state
/// records the registry has made, the placed decals, the particle systems alive (the impact chips and sparks, muzzle
/// flashes and shots) and their particles, and the managed heap after a full collection. After a warm-up in which
/// pools fill, each stays within a band, the decals within their limit and none drawn on a surface that is not, the
/// entities less the projectiles in flight (each shot's and round's entity goes when its flight ends and its prop
/// despawns) at their first count, and nothing is logged as an error or an exception. At the end every zombie is
/// severed and killed and goes back to its pool: no decal outlives its surface or comes back with a zombie. The suite runs two minutes of game time (about half a minute here); the ten-minute leak run
/// is the same test with QUILLFROST_OUTPOST_MINUTES=10 (see the README).
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OutpostLeakTests(ITestOutputHelper output)
{
    private const int Second = 60;

    private const int WarmUpSeconds = 20;

    private const int SampleSeconds = 10;

    [Fact]
    public void OverTheRunTheEntitiesTheObjectsTheRoundsInFlightAndTheHeapStayBounded()
    {
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_OUTPOST_MINUTES"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 2;
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        run.Step(WarmUpSeconds * Second);
        var samples = new List<Sample>();
        for (int second = WarmUpSeconds; second < minutes * 60; second += SampleSeconds)
        {
            samples.Add(Sample.Take(run, second));
            run.Step(SampleSeconds * Second);
        }

        samples.Add(Sample.Take(run, minutes * 60));
        foreach (var sample in samples)
        {
            output.WriteLine(sample.ToString());
        }

        var first = samples[0];
        string all = string.Join("\n", samples);

        // A round lives 1.2 s, two are fired every 0.25 s: about ten in flight, each with its tween entity and its
        // pooled object; the bands leave room for that and for the floaters' and crawlers' settling.
        Assert.True(samples.Max(s => s.Entities) - samples.Min(s => s.Entities) <= 40, "the entity count drifts:\n" + all);
        Assert.True(samples.Max(s => s.Objects) - first.Objects <= 40, "the scene's objects grow:\n" + all);
        Assert.True(samples.Max(s => s.RoundsInFlight) <= 40, "the turret's rounds pile up:\n" + all);
        Assert.True(samples[^1].HeapBytes < (first.HeapBytes * 1.5) + (16 << 20), "the managed heap grows:\n" + all);

        // The motion-state records go back to their pool: it grows by a step of 100 when it runs empty, so a record
        // kept anywhere would make it grow again and again over the run.
        Assert.True(samples.Max(s => s.MotionStates) - first.MotionStates <= NetObjManagerPoolStep, "the motion-state pool grows:\n" + all);
        Assert.All(samples, s => Assert.True(s.Decals <= s.DecalLimit, "more decals than their limit:\n" + all));

        // Effects come and go with the shots; what ends returns, so the later half never holds far more than the first.
        var early = samples.Take(Math.Max(1, samples.Count / 2)).ToArray();
        Assert.True(samples.Max(s => s.LiveSystems) <= (2 * early.Max(s => s.LiveSystems)) + 10, "live particle systems pile up:\n" + all);
        Assert.True(samples.Max(s => s.Particles) <= (2 * early.Max(s => s.Particles)) + 200, "live particles pile up:\n" + all);
        Assert.All(samples, s => Assert.Equal(first.Entities - first.InFlight, s.Entities - s.InFlight));
        Assert.Equal(run.Crawlers.Count, run.Crawlers.Count(c => c.SceneObject.ActiveInHierarchy));
        Assert.All(samples, s => Assert.True(s.StrayDecals == 0, "decals drawn on surfaces that are not:\n" + all));

        // Then every zombie is severed and killed by developer hits, lies dead its 15 s, goes back to its pool and
        // comes again from it: no decal outlives its surface, and none comes back with a zombie.
        var zombies = SeverAndKillEveryZombie(run);
        Assert.True(DecalManager.DecalsLyingOn(t => zombies.Any(z => t.IsChildOf(z.Transform))) > 0, "the hits left no decal on the zombies");
        Assert.True(run.StepUntil(() => zombies.All(z => !z.SceneObject.ActiveInHierarchy || z.healthM is { Died: false }), 30 * Second), "the dead zombies were not recycled");
        run.Step(5 * Second);
        output.WriteLine(Sample.Take(run, -1).ToString());
        Assert.Equal(0, DecalManager.StrayDecals);
        Assert.DoesNotContain(zombies, z => z.SceneObject.GetComponentInChildren<DecalProjector>(includeInactive: true) is not null);
        Assert.Equal(0, DecalManager.DecalsLyingOn(t => zombies.Any(z => t.IsChildOf(z.Transform) && !z.SceneObject.ActiveInHierarchy)));
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error || e.Exception is not null).Select(e => e.Message));
    }

    /// <summary>Developer hits sever each live zombie's left upper arm, then kill it through its chest; answers the zombies struck.</summary>
    private static List<PropShell> SeverAndKillEveryZombie(OutpostRun run)
    {
        var zombies = OutpostRun.Monsters("Zombie").Select(c => c.SceneObject.GetComponent<PropShell>()!).Where(z => z.healthM is { Died: false }).ToList();
        Assert.NotEmpty(zombies);
        foreach (var zombie in zombies)
        {
            var limbs = new List<GenericDismembering>();
            zombie.GetComponentsInChildren(limbs, includeInactive: true);
            var arm = limbs.Single(l => l.SceneObject.Name == "UpperArm_L");
            for (int hits = 0; !arm.died && hits < 8 && run.Tool.FireAt(zombie, "UpperArm_L") is not null; hits++)
            {
                run.Step(2);
            }

            for (int hits = 0; zombie.healthM is { Died: false } && hits < 30 && run.Tool.FireAt(zombie, "Chest") is not null; hits++)
            {
                run.Step(2);
            }

            Assert.True(arm.died && zombie.healthM!.Died, $"{zombie.SceneObject.Name}: arm severed {arm.died}, dead {zombie.healthM!.Died}");
        }

        return zombies;
    }

    private const int NetObjManagerPoolStep = 100;

    private readonly record struct Sample(
        int Second, int Entities, int InFlight, int Objects, int RoundsInFlight, int MotionStates, int Decals, int DecalLimit, int StrayDecals, int LiveSystems, int Particles, long HeapBytes)
    {
        public static Sample Take(OutpostRun run, int second)
        {
            int objects = 0;
            int live = 0;
            int particles = 0;
            var systems = new List<ParticleSystem>();
            foreach (var root in SceneManager.ActiveScene!.RootObjects)
            {
                objects += Count(root.Transform);
                root.GetComponentsInChildren(systems);
                foreach (var system in systems)
                {
                    live += system.IsAlive() ? 1 : 0;
                    particles += system.ParticleCount;
                }
            }

            // Every projectile in flight, the turret's rounds and the ships' shots alike, is one entity with a hit ray.
            var manager = World.DefaultWorld!.EntityManager;
            int inFlight = manager.CreateEntityQuery(ComponentType.ReadOnly<CanHit>()).CalculateEntityCount();
            return new Sample(
                second, manager.EntityCount, inFlight, objects, run.Turret.PendingRemove.Count, NetObjManager.SyncAnimationCmdPool.CreatedCount,
                DecalManager.PlacedCount, DecalManager.Instance?.m_DecalLimit ?? 100, DecalManager.StrayDecals, live, particles, GC.GetTotalMemory(forceFullCollection: true));
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Second,4} s: {Entities} entities ({InFlight} in flight), {Objects} objects, {RoundsInFlight} rounds in flight, {MotionStates} motion states made, {Decals}/{DecalLimit} decals ({StrayDecals} stray), {LiveSystems} particle systems alive with {Particles} particles, {HeapBytes / 1024} KiB managed");

        private static int Count(Transform transform)
        {
            int n = 1;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                n += Count(transform.GetChild(i));
            }

            return n;
        }
    }
}
