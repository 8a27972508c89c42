using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// Whole frames of the game's world (<c>SetTime</c> + <c>Update</c>) with 1,000 hosted crawlers on a floor at the
/// foot of a wall, with the job workers running: each frame steers every crawler over the cell grid (cells of
/// 10 m, about 28 crawlers a cell), casts the four surface fans and the landing rays through the physics world,
/// and drives them. The crawlers near the wall see it with their front fan. They stand inside their target's inner
/// stop radius, so they turn but do not walk and the frame stays the same from one to the next (the steady state);
/// the work per frame does not depend on the walking speed.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WallSwarmBenchmarks
{
    private const int Crawlers = 1000;
    private const float Area = 60f;

    private HeadlessHost? host;
    private World world = null!;
    private double elapsed;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;

        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Area + 20f, 1f, Area + 20f);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0f, 5f, (Area / 2f) + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(Area + 20f, 10f, 1f);

        var manager = world.EntityManager;
        var random = new Random(31);
        var settings = new MovementSetting
        {
            MoveSpeed = 2f,
            TurnSpeed = 3f,
            UnitSizeRadius = 0.25f,
            flipOverHeight = 1f,
            flipOverUpDistance = 0.05f,
            InnerStopRadius = 1000f,
            OutterStopRadius = 1001f,
            walkableSurfaceLayerMask = Engine.Physics.Physics.AllLayers,
        };
        for (int i = 0; i < Crawlers; i++)
        {
            var at = new Vector3((float)(random.NextDouble() - 0.5) * Area, 0.05f, (float)(random.NextDouble() - 0.5) * Area);
            var e = manager.CreateEntity();
            manager.AddComponent(e, new WallSwarm { CellRadius = 10f, SeparationWeight = 1f, SeparationWeightByIndivisual = 10f, TargetWeight = 5f, rayCenterOffsetUP = 0.3f });
            manager.AddComponent(e, default(SwarmInitialMarchingParams));
            manager.AddComponent(e, default(SurfaceOrientation));
            manager.AddComponent(e, default(SteeringResult));
            manager.AddComponent(e, settings);
            manager.AddComponent(e, new ManualWorldPosition { Position = at, Rotation = VectorMath.RotateY((float)random.NextDouble() * 0.5f) });
            manager.AddComponent<ApplyToObjectTransform>(e);
            manager.AddComponent<IsHost>(e);
            manager.AddBuffer<HasTarget>(e).Add(new HasTarget { targetPropId = 1, targetPos = new Vector3(0f, 0f, Area / 2f) });
        }

        for (int i = 0; i < 60; i++)
        {
            SteadyFrame();
        }

        var touching = manager.CreateEntityQuery(ComponentType.ReadOnly<SurfaceOrientation>()).ToComponentDataArray<SurfaceOrientation>(Allocator.Temp);
        int onFloor = 0;
        foreach (var s in touching)
        {
            onFloor += s.touchingSurface ? 1 : 0;
        }

        touching.Dispose();
        if (onFloor != Crawlers || !world.GetExistingSystem<WallSwarmSystem>()!.IsRunning)
        {
            throw new InvalidOperationException($"Only {onFloor} of {Crawlers} crawlers stand on the floor.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.DisposeDefaultWorld();
        host?.Dispose();
    }

    /// <summary>One frame of 1/60 s.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        elapsed += 1.0 / 60.0;
        world.SetTime(elapsed, 1f / 60f);
        world.Update();
    }
}
