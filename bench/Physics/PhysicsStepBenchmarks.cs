using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// One physics step (0.02 s) of a pile of boxes and balls on a floor, after they have settled or while they are
/// still falling, plus a batch of 256 ray casts against the settled pile.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost? host;
    private PhysicsWorld? world;
    private readonly RaycastCommand[] commands = new RaycastCommand[256];
    private readonly RaycastHit[] hits = new RaycastHit[256];
    private readonly List<Rigidbody> rigidbodies = [];

    [Params(300)]
    public int Bodies { get; set; }

    /// <summary>Settled: most bodies rest, many asleep. Moving: the pile is raised again before each step.</summary>
    [Params(true, false)]
    public bool Settled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Pile.Start(60f, Bodies, rigidbodies);
        world = host.Loop.PhysicsWorld;

        for (var i = 0; i < commands.Length; i++)
        {
            commands[i] = new RaycastCommand(new Vector3((i % 16) - 8f, 10f, (i / 16) - 8f), -Vector3.UnitY, 20f);
        }

        for (var i = 0; i < 200; i++)
        {
            world.Step(0.02f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void OneStep()
    {
        if (!Settled)
        {
            foreach (var body in rigidbodies)
            {
                body.Velocity = new Vector3(0f, 0.5f, 0f);
            }
        }

        world!.Step(0.02f);
    }

    [Benchmark]
    public void RaycastBatch256() => world!.RaycastBatch(commands, hits);
}
