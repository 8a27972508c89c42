using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Effects;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench.Effects;

/// <summary>
/// One simulation step (1/60 s) of a particle system holding 5,000 live particles: emission refills what dies
/// (lifetime 2 s, 2,500 a second from a sphere), gravity and a velocity-over-lifetime curve move them; with
/// collisions, 256 rays a step against a floor that they bounce on. Also appending the 5,000 to a frame's draw list.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private readonly RenderFrame frame = new();
    private HeadlessHost? host;
    private ParticleSystem? system;

    [Params(false, true)]
    public bool Collisions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        system = Fountain.Make(new Vector3(0f, 3f, 0f), 5000, 2600f, Collisions);
        system.velocityOverLifetime.enabled = true;
        system.velocityOverLifetime.x = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        for (var i = 0; i < 240; i++)
        {
            system.Step(1f / 60f);
        }

        if (system.ParticleCount < 4900)
        {
            throw new InvalidOperationException($"The benchmark expects 5,000 live particles, not {system.ParticleCount}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int Step()
    {
        system!.Step(1f / 60f);
        return system.ParticleCount;
    }

    [Benchmark]
    public int AppendToFrame()
    {
        frame.Clear();
        ((IGeometrySource)system!).AppendGeometry(frame);
        return frame.Billboards.Count;
    }
}
