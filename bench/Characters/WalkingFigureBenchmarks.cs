using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench.Characters;

/// <summary>
/// One headless frame (1/60 s) of 100 capsule figures walking, each with its animator (a graph of the procedural
/// clips), its motion controller (idle and walk motions, the walk moving the character by the root motion) and its
/// ragdoll, which stays kinematic on the animated bones. Without physics the frame is the character pass itself;
/// with physics it adds the steps that take the 1,600 moved kinematic muscles into the physics world, the current
/// way or the old one (every muscle through the physics engine's pose setters, every pair of overlapping muscles
/// through the narrow phase).
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class WalkingFigureBenchmarks
{
    private HeadlessHost? host;

    public enum PhysicsMode
    {
        Off,
        On,
        OldPath,
    }

    [Params(100)]
    public int Figures { get; set; }

    [Params(PhysicsMode.Off, PhysicsMode.On, PhysicsMode.OldPath)]
    public PhysicsMode Physics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = WalkingCrowd.Start(Figures, Physics != PhysicsMode.Off, Physics == PhysicsMode.OldPath);

        // Warm up: starts run, every figure is into its walk, lists and pools reach their size.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void OneFrame() => host!.Step();
}
