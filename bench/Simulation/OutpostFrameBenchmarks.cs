using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Entities;
using Quillfrost.Core;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// One headless frame of the outpost load (<see cref="OutpostBenchScene"/>: 100 monsters, 500 projectiles, 500
/// props) as the simulation runs it: the game's world (<c>SetTime</c> + <c>Update</c>: the copy in, the enemy group,
/// the tween group with its hit rays, the copy out, the command playback), with the job workers at their default
/// count. Physics steps and drawing are left out. At 60 frames a second one frame in 30 holds a sensing pass and a
/// scoring, as in play. The stable job (40 iterations of a quarter second, after 10 of warm-up) and 600 frames run in
/// the set-up first: the short job's three iterations gave means that differed by half between runs, and the pooled
/// job records fill only over the first few hundred frames.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class OutpostFrameBenchmarks
{
    private const int WarmFrames = 600;

    private HeadlessHost? host;
    private OutpostBenchScene? scene;
    private double elapsed;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("outpost bench");
        new SimulationStartup().CreateWorld();
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        scene = OutpostBenchScene.Build();
        var starts = scene.PropObjects.Select(p => p.Transform.Position).ToArray();
        for (int i = 0; i < WarmFrames; i++)
        {
            Frame();
        }

        scene.CheckWorking(starts);

        // Steady frames allocate nothing, on the main thread or on the workers.
        BenchCurves.ReportSteadyBytes(Frame, 1200);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.DisposeDefaultWorld();
        scene?.Dispose();
        host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        elapsed += 1.0 / 60.0;
        var world = scene!.World;
        world.SetTime(elapsed, 1f / 60f);
        world.Update();
    }
}
