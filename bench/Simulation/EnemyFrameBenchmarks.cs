using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// Whole frames of the game's world with the enemy systems at work and the job workers running: 100 hosted monsters
/// that sense, score, face and attack, 4 players, 20 hosted floaters that also dodge, 1,100 hashed entities (the
/// monsters, the floaters and 980 more) with the hashed-position system switched on and 4 turret searches renewed
/// every frame as the turrets do it. <see cref="SteadyFrame"/> runs at 60 frames a second, so one frame in 30 holds
/// a sensing pass and a scoring; <see cref="SensingFrame"/> makes every frame one of those.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EnemyFrameBenchmarks
{
    private const int Monsters = 100;
    private const int Players = 4;
    private const int Floaters = 20;
    private const int Hashed = 1100;
    private const int Searches = 4;

    private readonly List<Entity> searchers = [];
    private HeadlessHost? host;
    private World world = null!;
    private EntityManager manager = null!;
    private JobAnimationCurve close;
    private JobAnimationCurve near;
    private JobAnimationCurve far;
    private JobAIAttackData attacks;
    private double elapsed;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;
        manager = world.EntityManager;
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        world.GetExistingSystem<HashedPositionSystem>()!.Enabled = true;
        close = BenchCurves.Job((0, 1), (10, 0));
        near = BenchCurves.Job((0, 0), (10, 1), (30, 0));
        far = BenchCurves.Job((10, 0), (40, 1));
        attacks = new JobAIAttackData(
            [new AttackSettings { aiData = new AIAttackData { maxAttackRange = 2, attackDelay = 1.5f } }, new AttackSettings { aiData = new AIAttackData { maxAttackRange = 8, attackDelay = 3f } }],
            Allocator.Persistent);

        var random = new Random(29);
        Vector3 Place(float spread) => new((float)(random.NextDouble() - 0.5) * spread, 0, (float)(random.NextDouble() - 0.5) * spread);
        uint propId = 1;
        for (int i = 0; i < Players; i++)
        {
            var player = Posed(propId++, Place(10));
            manager.AddComponent<TeamPlayer>(player);
        }

        for (int i = 0; i < Monsters; i++)
        {
            var monster = Sensor(propId++, Place(60));
            manager.AddComponent(monster, new FacePlayerTarget { rotationSpeed = 20 });
            manager.AddComponent(monster, new Attacker { attackData = attacks });
            manager.AddComponent(monster, new AttackTime());
        }

        for (int i = 0; i < Floaters; i++)
        {
            var floater = Sensor(propId++, Place(20) + new Vector3(0, 3, 0));
            manager.AddComponent(floater, new FloatAroundPlayer { orbitDistance = 3, attractForce = 1, delay = 0.5f, orbitForceMin = 1, orbitForceMax = 2, targetOffset = new Vector3(0, 1.5f, 0) });
            manager.AddComponent(floater, default(RigidbodyForce));
            manager.AddComponent(floater, default(RigidbodyTorque));
            manager.AddComponent(floater, new DodgeTime());
            manager.AddComponent(floater, new RandomDodge { minDelay = 1, maxDelay = 2, minForce = 2, maxForce = 4 });
        }

        for (int i = Monsters + Floaters; i < Hashed; i++)
        {
            var other = Posed(propId++, Place(200));
            manager.AddComponent(other, new HashedPosition { byType = new HashType { layer = 1 + (i % 3), CellRadius = 5 } });
        }

        for (int i = 0; i < Searches; i++)
        {
            searchers.Add(manager.CreateEntity());
        }

        for (int i = 0; i < 120; i++)
        {
            SteadyFrame();
            SensingFrame();
        }

        // The systems did their work: targets were chosen and the searches answered.
        int choosing = 0;
        foreach (var chunk in manager.CreateEntityQuery(ComponentType.ReadOnly<HasTarget>()).Chunks)
        {
            for (int row = 0; row < chunk.Count; row++)
            {
                choosing += chunk.GetBuffer<HasTarget>(row).IsEmpty ? 0 : 1;
            }
        }

        Frame(1f / 60f);
        if (choosing < Monsters / 2 || !manager.HasComponent<HasTargets>(searchers[0]))
        {
            throw new InvalidOperationException($"The enemy systems did not run: {choosing} entities chose targets.");
        }

        // Steady frames allocate nothing, on the main thread or on the workers.
        BenchCurves.ReportSteadyBytes(SteadyFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.DisposeDefaultWorld();
        attacks.Dispose();
        close.Dispose();
        near.Dispose();
        far.Dispose();
        host?.Dispose();
    }

    [Benchmark]
    public void SteadyFrame() => Frame(1f / 60f);

    [Benchmark]
    public void SensingFrame() => Frame(0.51f);

    private void Frame(float step)
    {
        // As the turrets do it: each one takes its answer and asks again from its aim point.
        foreach (var searcher in searchers)
        {
            manager.RemoveComponent<HasTargets>(searcher);
            manager.AddComponent(searcher, new QueryHashedPosition { areaBlockSize = 3, fromPos = new Vector3(0, 0, 10), byType = new HashType { layer = 0, CellRadius = 5 } });
        }

        elapsed += step;
        world.SetTime(elapsed, step);
        world.Update();
    }

    private Entity Posed(uint propId, Vector3 at)
    {
        var entity = manager.CreateEntity();
        manager.AddComponent(entity, new ECSPropShell { propId = propId });
        manager.AddComponent(entity, new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity });
        return entity;
    }

    private Entity Sensor(uint propId, Vector3 at)
    {
        var entity = Posed(propId, at);
        manager.AddComponent<TeamEnemy>(entity);
        manager.AddComponent<IsHost>(entity);
        manager.AddComponent(entity, new HashedPosition { byType = new HashType { layer = 0, CellRadius = 5 } });
        manager.AddComponent(entity, new SC_SenseByDistance { senseDistance = 50 });
        manager.AddComponent(entity, new FC_TargetDistance { close = close, near = near, far = far });
        manager.AddBuffer<FZ_TargetSense>(entity);
        manager.AddBuffer<HasTarget>(entity);
        return entity;
    }
}
