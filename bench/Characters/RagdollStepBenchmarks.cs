using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Characters;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Quillfrost.EngineRigs;

namespace Bench.Characters;

/// <summary>
/// The physics steps of 10 capsule figures: pinned (kinematic on their idle animation) or unpinned (16 dynamic
/// muscles each on 15 cone-limited joints, pulled toward their pose, collapsing onto the floor). Each invocation
/// stands the figures up again, lets one frame switch their muscles, then runs 50 steps of 0.02 s; figures are per
/// step. The unpinned row minus the pinned row is what 10 unpinned ragdolls add to a physics step; the old path is
/// the way kinematic bodies were taken in before (pose setters, and pairs of kinematic muscles in the narrow phase).
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class RagdollStepBenchmarks
{
    private const int Steps = 50;
    private readonly List<CapsuleFigure> figures = [];
    private HeadlessHost? host;
    private PhysicsWorld? world;

    [Params(10)]
    public int Figures { get; set; }

    [Params(false, true)]
    public bool Unpinned { get; set; }

    /// <summary>The old way of taking in kinematic bodies (see <see cref="PhysicsWorld.SlowKinematics"/>), for comparison.</summary>
    [Params(false, true)]
    public bool OldPath { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        host.Loop.AutoStepPhysics = false;
        world = host.Loop.PhysicsWorld;
        world.SlowKinematics = OldPath;
        FigureStage.Floor(60f, Color.Gray);
        var graph = FigureStage.Graph();
        for (var i = 0; i < Figures; i++)
        {
            figures.Add(FigureStage.Figure("Figure " + i, Start(i), Quaternion.Identity, Color.Gray, graph));
        }

        host.Step(30);
        for (var i = 0; i < 5; i++)
        {
            Fall();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Fall()
    {
        for (var i = 0; i < figures.Count; i++)
        {
            var figure = figures[i];
            figure.Behaviour!.SetState(PuppetBehaviourState.Puppet);
            figure.Puppet!.Teleport(Start(i), Quaternion.Identity, true);
            if (Unpinned)
            {
                figure.Behaviour.SetState(PuppetBehaviourState.Unpinned);
            }
        }

        host!.Step();
        for (var s = 0; s < Steps; s++)
        {
            world!.Step(0.02f);
        }
    }

    private static Vector3 Start(int i) => new((i % 5) * 2.5f, 0f, (i / 5) * 2.5f);
}
