/*
 * Checks the pooled-object view, the particle view and the volume curve of the sound view against
 * projectiles made through ViewRig, which uses the spawning system's own factory. The view tests
 * start a SimulationHost, initialise the view, then change entities and call Step by hand, because
 * a change shows up only at the next Step. LoadTemplate puts a JSON template through the static
 * asset catalog and is shared with ShipTests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Transforms;
using Engine.Runtime;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.ViewRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>What the views show of the projectiles: pooled objects, particles that age with the flight, and the sound's volume.</summary>
[Collection(CoreStatics.Name)]
public class ProjectileViewTests
{
    [Fact]
    public void ThreeProjectilesOneEndingLeaveTwoObjectsPosedFromTheTwoRemainingEntities()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var template = LoadTemplate(host, "bolt", """{ "name": "Bolt" }""");
        var view = new ProjectileViewClass<ProjectileType_01>();
        view.InitView(template);
        var a = Projectile<ProjectileType_01>(m, new Vector3(1, 0, 0), new Vector3(1, 0, 10));
        var b = Projectile<ProjectileType_01>(m, new Vector3(2, 0, 0), new Vector3(2, 0, 10));
        var c = Projectile<ProjectileType_01>(m, new Vector3(3, 0, 0), new Vector3(3, 0, 10));
        view.Step();
        Assert.Equal(3, view.Visuals.Count);
        // Kept from before the removal, because the view shrinks its list from the end: the third
        // object is switched off although the first projectile is the one destroyed.
        var last = view.Visuals[2];

        m.DestroyEntity(a);
        m.SetComponent(b, new Translation { Value = new Vector3(2, 0, 5) });
        view.Step();

        Assert.Equal(2, view.Visuals.Count);
        Assert.False(last.ActiveSelf);
        var shown = view.Visuals.Select(v => v.Transform.Position).ToHashSet();
        // Compared as sets, since which object shows which projectile is not fixed. The moved one
        // must be at (2, 0, 5), the other at its own translation.
        Assert.Equal(new HashSet<Vector3> { new(2, 0, 5), m.GetComponent<Translation>(c).Value }, shown);

        view.CleanUp();
        Assert.Empty(view.Visuals);
    }

    [Fact]
    public void AParticleAgesWithItsFlightAndASmallSystemShowsOnlyWhatItHolds()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var big = Particles("big", 10);
        var small = Particles("small", 1);
        var view = new ParticleViewClass<ProjectileType_Enemy_01>();
        view.InitView([big, small]);
        var half = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 10));
        var fresh = Projectile<ProjectileType_Enemy_01>(m, new Vector3(5, 0, 0), new Vector3(5, 0, 10));
        // Flight time and position are separate components, so both are written to put the
        // projectile half-way.
        m.SetComponent(half, m.GetComponent<TweenBase>(half) with { NormalizedTime = 0.5f });
        m.SetComponent(half, new Translation { Value = new Vector3(0, 0, 5) });

        view.Step();

        var particles = new Particle[10];
        Assert.Equal(2, big.GetParticles(particles));
        // Particles are looked up by place because their order is not fixed. ToDictionary throws
        // on equal keys, so the two projectiles must stand apart.
        var byPlace = particles.Take(2).ToDictionary(p => p.Position);
        Assert.Equal(byPlace[new Vector3(0, 0, 5)].StartLifetime * 0.5f, byPlace[new Vector3(0, 0, 5)].RemainingLifetime, 1e-5);
        Assert.Equal(byPlace[new Vector3(5, 0, 0)].StartLifetime, byPlace[new Vector3(5, 0, 0)].RemainingLifetime, 1e-5);
        Assert.Equal(1, small.ParticleCount);

        // One ends: the surplus particle is parked, not killed; none left clears the systems.
        m.DestroyEntity(fresh);
        view.Step();
        Assert.Equal(2, big.GetParticles(particles));
        Assert.Contains(ParticleViewClass<ProjectileType_Enemy_01>.ParkedAt, particles.Take(2).Select(p => p.Position));
        m.DestroyEntity(half);
        view.Step();
        Assert.Equal(0, big.ParticleCount);
    }

    /// <summary>
    /// With a radius of 5 the volume is 1 up to 2.5 and then falls linearly: at 4 it is (5 - 4) /
    /// 2.5 = 0.4. At 7 the same line would give -0.8, so the result is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(4f, 0.4f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void TheSoundIsFullInsideHalfItsRadiusAndSilentFromItsRadiusOn(float distance, float volume)
    {
        var sound = new SoundFXViewClass<ProjectileType_Enemy_01>();
        sound.Init("loop", 5f);
        Assert.Equal(volume, sound.CalculateVolum(distance), 1e-5);
    }

    internal static Template LoadTemplate(SimulationHost host, string key, string json)
    {
        var catalog = new ContentCatalog();
        catalog.AddText(key, ContentKind.Template, json);
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        // With background reads off, the one host step below is enough to finish the load.
        Assets.BackgroundReads = false;
        var handle = Assets.LoadAsync<Template>(key);
        host.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        return handle.Result!;
    }

    private static ParticleSystem Particles(string name, int capacity)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.main.maxParticles = capacity;
        // No start speed, so a particle stays exactly where the view puts it and can be found by
        // position.
        system.main.startSpeed = 0f;
        system.main.startLifetime = 4f;
        return system;
    }
}
