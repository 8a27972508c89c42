using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;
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
/// <para>
/// With <see cref="Figures"/>, the monsters are zombies of the monster kit (motion controllers, motions, skinned
/// animators, kinematic ragdolls, path agents and the locomotion system) and the frame is the engine's whole headless
/// frame with physics stepping off (<c>HeadlessHost.Step()</c>: the figures' components, the world through its frame
/// hook), the frame's queued commands given back to their pools as the registry's send would.
/// </para>
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class OutpostFrameBenchmarks
{
    private const int WarmFrames = 600;

    private HeadlessHost? host;
    private OutpostBenchScene? scene;
    private double elapsed;
    private ISceneServerSender? previousServer;

    /// <summary>Whether the monsters are kit zombies with their motion controllers and animators, walking.</summary>
    [Params(false, true)]
    public bool Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        host.Loop.AutoStepPhysics = false;
        previousServer = GameRunTime.SceneServer;
        if (Figures)
        {
            // The figures' hosted props send their footsteps and phases; the sender encodes them as the real one would.
            GameRunTime.SceneServer = new EncodingSceneServer();
        }
        SceneManager.CreateScene("outpost bench");
        new SimulationStartup().CreateWorld();
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        scene = OutpostBenchScene.Build(Figures);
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
        GameRunTime.SceneServer = previousServer;
        NetObjManager.ResetState();
        World.DisposeDefaultWorld();
        scene?.Dispose();
        host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (Figures)
        {
            host!.Step();

            // The registry would send the frame's footstep commands to the scene server and pool them again.
            NetObjManager.DrainQueuedCommands();
            return;
        }

        elapsed += 1.0 / 60.0;
        var world = scene!.World;
        world.SetTime(elapsed, 1f / 60f);
        world.Update();
    }
}
