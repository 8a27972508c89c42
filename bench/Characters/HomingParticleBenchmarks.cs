using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Effects;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;

namespace Bench.Characters;

/// <summary>
/// One headless frame (1/60 s) of a particle system holding 1,000 live particles, steered by a homing component
/// after the system's own step: none (the frame's own cost, to subtract), one target, or three heal points chosen by
/// the particle's seed, by distance or by shares (spent after the first frames, then by seed). The system never
/// plays, so its particles neither age nor die and every frame steers all 1,000 of them.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HomingParticleBenchmarks
{
    private const int Particles = 1000;

    private HeadlessHost? host;

    /// <summary>The steering on the system: "none", "single", or a rule of the multi-target component.</summary>
    [Params("none", "single", "random", "closest", "manual")]
    public string Rule { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        var system = new SceneObject("Orbs").AddComponent<ParticleSystem>();
        system.main.maxParticles = Particles;
        var points = new Transform[3];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new SceneObject("Heal point " + i).Transform;
            points[i].Position = new Vector3(i - 1f, 1.5f, 4f);
        }

        switch (Rule)
        {
            case "single":
                system.SceneObject.AddComponent<particleHoming>().target = points[0];
                break;
            case "none":
                break;
            default:
                var homing = system.SceneObject.AddComponent<particleHomingMultiTarget>();
                homing.targetSelection = Enum.Parse<particleHomingMultiTarget.TSOP>(Rule);
                homing.SetupTarget(points, Rule == "manual" ? [300, 300, 300] : null, 1);
                break;
        }

        var random = new Random(7);
        var buffer = new Particle[Particles];
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = new Particle
            {
                Position = new Vector3(random.NextSingle() * 2f, random.NextSingle() * 2f, random.NextSingle() * 2f),
                Velocity = new Vector3(random.NextSingle() - 0.5f, 1f, random.NextSingle() - 0.5f),
                RandomSeed = (uint)random.Next(),
                RemainingLifetime = 1e6f,
                StartLifetime = 1e6f,
                StartSize = 0.05f,
                StartColor = Color.White,
            };
        }

        system.SetParticles(buffer, buffer.Length);
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int Frame() => host!.Step();
}
