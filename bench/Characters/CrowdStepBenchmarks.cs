using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.Characters;

/// <summary>
/// The physics step of 100 walking capsule figures whose 1,600 kinematic muscles follow their animated bones: one
/// frame without physics (the figures animate and place their muscles' transforms), and the same frame followed by
/// one physics step of 0.02 s. The second minus the first is what one step costs the crowd, the current way or the
/// old one (every muscle through the physics engine's pose setters, every pair of overlapping muscles through the
/// narrow phase).
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class CrowdStepBenchmarks
{
    private HeadlessHost? host;
    private PhysicsWorld? world;

    [Params(100)]
    public int Figures { get; set; }

    [Params(false, true)]
    public bool OldPath { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = WalkingCrowd.Start(Figures, autoStepPhysics: false, OldPath);
        world = host.Loop.PhysicsWorld;

        // Warm up: every figure is into its walk, lists and pools reach their size.
        for (var i = 0; i < 120; i++)
        {
            FrameAndStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => host!.Step();

    [Benchmark]
    public void FrameAndStep()
    {
        host!.Step();
        world!.Step(0.02f);
    }
}
