using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Simulation;

namespace Bench.Gameplay;

/// <summary>
/// One fixed step (0.02 s) that the game runs by hand (<see cref="PhysicsSimulate"/>) over a mission-sized world: 500
/// props (400 boxes resting on the floor, 100 weightless floaters that the simulation pushes each step through their
/// <see cref="RigidbodyForceApplicator"/>, a request written for each before the step) and 8 capsule-figure ragdolls
/// walking in place with physics-timed animators, registered as the stepper's rigs; alive and fully pinned
/// (kinematic muscles placed on the bones), or each hit (simulated muscles pulled to their bones). Reported per step,
/// with the bytes it allocates.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsSimulateBenchmarks
{
    private const int Boxes = 400;
    private const int Floaters = 100;
    private const int Rigs = 8;

    private readonly Entity[] pushed = new Entity[Floaters];
    private Rigidbody? probe;
    private HeadlessHost? host;
    private PhysicsSimulate? stepper;
    private EntityManager? manager;
    private float sign = 1f;

    /// <summary>Whether the rigs' muscles are simulated (each ragdoll was hit) rather than placed on their bones.</summary>
    [Params(false, true)]
    public bool RigsHit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("physics bench");
        host.Step();
        manager = World.CreateDefaultWorld("physics bench").EntityManager;
        GameRunTime.Instance!.SetGameDataProvider(new StartedGame());
        stepper = new SceneObject("Physics").AddComponent<PhysicsSimulate>();

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Box " + i);
            box.Transform.Position = new Vector3(((i % 20) * 1.5f) - 15f, 0.5f, ((i / 20) * 1.5f) - 15f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }

        for (int i = 0; i < Floaters; i++)
        {
            var floater = new SceneObject("Floater " + i);
            floater.Transform.Position = new Vector3(((i % 10) * 2f) - 10f, 3f + (i / 50), ((i / 10 % 5) * 2f) + 20f);
            floater.AddComponent<SphereCollider>().Radius = 0.3f;
            var body = floater.AddComponent<Rigidbody>();
            body.UseGravity = false;
            probe ??= body;
            floater.AddComponent<RigidbodyForceApplicator>();
            pushed[i] = floater.AddComponent<QFTOfflineEntity>().UCSEntity;
        }

        var graph = new AnimatorGraph();
        graph.AddLayer("Base").AddState("Walk", AnimationClip.Create(HumanoidMotion.Walk, 1f, true, Vector3.Zero));
        for (int i = 0; i < Rigs; i++)
        {
            var figure = CapsuleFigure.Create("Figure " + i, new Vector3((i * 2.5f) - 9f, 0f, -25f), Quaternion.Identity, new Color(0.6f, 0.2f, 0.2f), graph);
            figure.Animator!.updateMode = AnimatorUpdateMode.AnimatePhysics;
            if (RigsHit)
            {
                figure.Puppet!.pinWeight = 0.9f;
            }

            stepper.Register(figure.Puppet!);
        }

        // The stepper takes over at its start; the boxes settle and the ragdolls stand in the frames that follow.
        host.Step(300);

        // What is measured is what the game does: one step by hand, and the pushes carried out in it.
        var before = probe!.Velocity;
        if (OneFixedStep() != 1 || probe.Velocity == before || !RigsHit == stepper.ragdollRigs[0].IsSimulated)
        {
            throw new InvalidOperationException("the bench world does not step as the game steps it");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        World.DisposeDefaultWorld();
    }

    [Benchmark]
    public int OneFixedStep()
    {
        // The floaters are pushed one way and then back, as the float-around movement keeps them near their goal.
        sign = -sign;
        var request = new RigidbodyForce { mode = ForceMode.Acceleration, forceToApply = new Vector3(sign, 0.1f * sign, 0.5f) };
        for (int i = 0; i < pushed.Length; i++)
        {
            manager!.SetComponent(pushed[i], request);
        }

        stepper!.Advance(0.02f);
        return stepper.StepsLastFrame;
    }

    /// <summary>The game data of a game that has started, for the stepper.</summary>
    private sealed class StartedGame : IGameManager
    {
        public bool CanRegisterPreplacedProp => false;

        public bool GameStarted => true;

        public bool WaitingToStart => false;

        public int GetPlayerCountForDifficulty() => 1;

        public float TimeSinceGameStart() => 0f;

        public float TimeLineSyncMultiplier(float time) => 1f;

        public float GameDeltaTime() => 0.02f;

        public int GetLocalPlayerStartingSlot() => -1;
    }
}
