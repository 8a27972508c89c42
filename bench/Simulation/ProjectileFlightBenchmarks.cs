using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// One whole frame of the game's world (<c>SetTime</c> + <c>Update</c>) with 5,000 projectile tweens (linear,
/// endless ping-pong, tag −1, with <see cref="PrevTranslation"/> and <see cref="CanHit"/>) flying over a field of
/// 500 box colliders, so every frame runs the tween clock, end of pass, ease and position jobs and one batched ray
/// per projectile through the physics world. The flights pass just over the boxes' tops, so no ray hits and the
/// frame stays the same from one to the next (the steady state). <see cref="Workers"/> 0 leaves the job workers at
/// their default count (one less than the processors, at most 15); 1 runs every job on one worker. BenchmarkDotNet
/// runs each case in a process of its own, so the count is set before the first job. The long job of the comparison
/// suites keeps repeated runs close enough to compare the two worker counts. Beside it, the same rays cast
/// on the main thread in one batch, for scale.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class ProjectileFlightBenchmarks
{
    private const int Projectiles = 5000;
    private const int BoxesPerSide = 25;
    private const int BoxRows = 20;
    private const float Spacing = 4f;

    private HeadlessHost? host;
    private World world = null!;
    private double elapsed;
    private RaycastCommand[] rays = [];
    private RaycastHit[] rayHits = [];

    /// <summary>Job workers: 0 for the default count, else that many.</summary>
    [Params(0, 1)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        if (Workers > 0 && !JobScheduler.Configure(Workers))
        {
            throw new InvalidOperationException("The job workers were started before the benchmark could set their count.");
        }

        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;

        // 500 boxes of 2 × 2 × 2 on a 25 × 20 grid, tops at y = 2.
        for (int x = 0; x < BoxesPerSide; x++)
        {
            for (int z = 0; z < BoxRows; z++)
            {
                var box = new SceneObject($"box {x} {z}");
                box.Transform.Position = new Vector3(x * Spacing, 1f, z * Spacing);
                box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            }
        }

        // Projectiles skim over the field along x at y = 2.5, each over its own row and phase.
        var manager = world.EntityManager;
        var random = new Random(7);
        float length = BoxesPerSide * Spacing;
        for (int i = 0; i < Projectiles; i++)
        {
            var start = new Vector3(0f, 2.5f, (float)random.NextDouble() * BoxRows * Spacing);
            var entity = Tween.MoveEntity(manager.CreateEntity(), 2f + (float)random.NextDouble(), start + new Vector3(length, 0, 0), start,
                EaseType.linear, loop: -1, pingPong: true, tagId: Tween.ProjectileTag);
            manager.AddComponent(entity, new PrevTranslation { Value = start });
            manager.AddComponent(entity, new CanHit { layerMask = Engine.Physics.Physics.AllLayers });
            var tween = manager.GetComponent<TweenBase>(entity);
            tween.Time = (float)random.NextDouble() * tween.Duration;
            manager.SetComponent(entity, tween);
        }

        for (int i = 0; i < 60; i++)
        {
            Frame();
        }

        // The field is there for the rays: one cast straight down from a flight's height lands on a box top.
        var probe = new RaycastCommand(new Vector3(0f, 2.5f, 0f), -Vector3.UnitY, 10f, Engine.Physics.Physics.AllLayers);
        if (!host.Loop.PhysicsWorld.Raycast(probe, out var top) || MathF.Abs(top.Distance - 0.5f) > 1e-3f)
        {
            throw new InvalidOperationException("The boxes are not in the physics world.");
        }

        var hits = manager.CreateEntityQuery(ComponentType.ReadOnly<HitResult>());
        var flying = manager.CreateEntityQuery(ComponentType.ReadOnly<CanHit>(), ComponentType.Exclude<TweenComplete>());
        if (!hits.IsEmpty || flying.CalculateEntityCount() != Projectiles || !world.GetExistingSystem<TranslateHitPositionSystem>()!.IsRunning)
        {
            throw new InvalidOperationException("The projectiles do not fly over the field as set up.");
        }

        var segments = manager.CreateEntityQuery(ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<PrevTranslation>());
        using var to = segments.ToComponentDataArray<Translation>(Allocator.Temp);
        using var from = segments.ToComponentDataArray<PrevTranslation>(Allocator.Temp);
        rays = new RaycastCommand[to.Length];
        rayHits = new RaycastHit[to.Length];
        for (int i = 0; i < rays.Length; i++)
        {
            var segment = to[i].Value - from[i].Value;
            rays[i] = new RaycastCommand(from[i].Value, segment, segment.Length(), Engine.Physics.Physics.AllLayers);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.DisposeDefaultWorld();
        host?.Dispose();
    }

    /// <summary>For scale: the same 5,000 rays (the segments of one frame) cast in one batch on the main thread.</summary>
    [Benchmark]
    public void RaysOnTheMainThread()
    {
        var physics = host!.Loop.PhysicsWorld;
        physics.PrepareQueries();
        physics.RaycastBatch(rays, rayHits);
    }

    [Benchmark]
    public void Frame()
    {
        elapsed += 1.0 / 60.0;
        world.SetTime(elapsed, 1f / 60f);
        world.Update();
    }
}
