using System.Numerics;
using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Bench.Characters;

/// <summary>
/// One headless frame (1/60 s, physics off) of 100 hosted zombies from the monster kit chasing a target that circles
/// them (200: two such herds side by side, each on a floor of its own with a target of its own): their motion controllers and motions (walk or chase in agent-speed mode), skinned animators sending their
/// phases, animators and kinematic ragdolls, the locomotion system planning their paths (each at most twice a
/// second) and holding their keys, and their path agents on a 60 × 60 m navigation mesh. The target's position is
/// written into every zombie's target buffer each frame, as the sensing would, and the frame's queued commands (the
/// footsteps) go back to their pools, as the registry's send would. The frame without the zombies' own
/// components (agents, controllers and the locomotion system switched off, the figures still animating) is the
/// baseline, so the difference is what walking with motions, locomotion and agents adds.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class HostedZombieBenchmarks
{
    private const int HerdSize = 100;

    /// <summary>Metres between the herds' floors: 60 m wide, so 10 m of nothing between two.</summary>
    private const float HerdApart = 70f;

    private readonly List<PropShell> zombies = [];
    private HeadlessHost? host;
    private World? world;
    private ISceneServerSender? previousServer;
    private float angle;

    [Params(100, 200)]
    public int Zombies { get; set; }

    [Params(true, false)]
    public bool Walking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        host = new HeadlessHost();
        host.Loop.AutoStepPhysics = false;
        previousServer = GameRunTime.SceneServer;
        GameRunTime.SceneServer = new EncodingSceneServer();
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;

        // Herds of 100, each on a floor of its own with a target of its own: a larger crowd is more herds doing the same,
        // so a figure per zombie is the engine's, not the longer paths and the harder pressing of one larger herd.
        int herds = (Zombies + HerdSize - 1) / HerdSize;
        NavMeshSurface? surface = null;
        for (int h = 0; h < herds; h++)
        {
            var floor = new SceneObject("Floor " + h);
            floor.Transform.Position = new Vector3(h * HerdApart, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            surface = new SceneObject("NavMesh " + h).AddComponent<NavMeshSurface>();
            surface.Transform.Position = new Vector3(h * HerdApart, 0f, 0f);
            surface.size = new Vector3(60f, 0f, 60f);
        }

        // Building one surface bakes the grid of all of them.
        surface!.BuildNavMesh();
        for (int i = 0; i < Zombies; i++)
        {
            int herd = i / HerdSize, j = i % HerdSize;
            var root = new SceneObject("Zombie " + i);
            root.Transform.Position = new Vector3(((j % 10) * 2.5f) - 11f + (herd * HerdApart), 0f, ((j / 10) * 2.5f) - 11f);
            MonsterKit.Dress(root, MonsterKind.Zombie, Color.Gray);
            var shell = HostedProps.Register(root, (uint)(1000 + i), PROP_TYPE.PROP_NPC);
            world.EntityManager.AddBuffer<HasTarget>(shell.UCSEntity).Add(new HasTarget { targetPropId = 1, targetPos = Target(herd) });
            zombies.Add(shell);
            if (!Walking)
            {
                shell.mc!.Enabled = false;
                shell.nmagent!.Enabled = false;
            }
        }

        world.GetExistingSystem<MonsterLocomotionSystem>()!.Enabled = Walking;

        // Warm up: every zombie is into its walk with a path, lists, pools and the plans' buffers have their size.
        for (int i = 0; i < 240; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = previousServer;
        NetObjManager.ResetState();
        World.DisposeDefaultWorld();
        host?.Dispose();
    }

    [Benchmark]
    public void OneFrame()
    {
        // The target circles the crowd at 2 m/s, so every zombie keeps walking and plans again now and then.
        angle += (2f / 20f) / 60f;
        var manager = world!.EntityManager;
        for (int i = 0; i < zombies.Count; i++)
        {
            manager.GetBuffer<HasTarget>(zombies[i].UCSEntity)[0] = new HasTarget { targetPropId = 1, targetPos = Target(i / HerdSize) };
        }

        host!.Step();

        // The registry would send the frame's footstep commands to the scene server and pool them again.
        NetObjManager.DrainQueuedCommands();
    }

    /// <summary>Where the herd's target is now: circling the herd's floor at 20 m.</summary>
    private Vector3 Target(int herd) => new((MathF.Cos(angle) * 20f) + (herd * HerdApart), 0f, MathF.Sin(angle) * 20f);
}
