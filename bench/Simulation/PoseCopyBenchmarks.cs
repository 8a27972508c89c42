using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// The prop-entity bridge's two pose copies for 1,100 linked entities (scene objects with <see cref="ManualWorldPosition"/>
/// and <see cref="ApplyToObjectTransform"/>), per frame: copy in, then copy out with no pose changed (the copy out
/// finds every pose equal and writes nothing), or with every pose changed between them (the copy out writes every
/// object). Beside them, one whole frame of the game's world, with every group and system it makes.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PoseCopyBenchmarks
{
    private const int Linked = 1100;

    private HeadlessHost? host;
    private World world = null!;
    private CopyPositionFromObjectSystem copyIn = null!;
    private ApplyToObjectTransformSystem copyOut = null!;
    private EntityQuery poses = null!;
    private readonly List<SceneObject> objects = [];
    private double elapsed;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;
        var manager = world.EntityManager;
        for (int i = 0; i < Linked; i++)
        {
            var obj = new SceneObject($"linked {i}");
            obj.Transform.SetPositionAndRotation(new Vector3(i, 0, 0), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0));
            var entity = manager.CreateLinkedEntity(obj.Transform);
            manager.AddComponent(entity, new ManualWorldPosition());
            manager.AddComponent<ApplyToObjectTransform>(entity);
            objects.Add(obj);
        }

        poses = manager.CreateEntityQuery(ComponentType.ReadWrite<ManualWorldPosition>());
        copyIn = world.GetExistingSystem<CopyPositionFromObjectSystem>()!;
        copyOut = world.GetExistingSystem<ApplyToObjectTransformSystem>()!;
        for (int i = 0; i < 20; i++)
        {
            CopyInAndOutWithEveryPoseChanged();
            WholeWorldFrame();
        }

        // The copies did their work: the objects took the poses their entities were given.
        if (!(objects[0].Transform.Position.Y > 0.01f))
        {
            throw new InvalidOperationException("The pose copies did not run.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.DisposeDefaultWorld();
        host?.Dispose();
    }

    [Benchmark]
    public void CopyInAndOut()
    {
        copyIn.Update();
        copyOut.Update();
    }

    [Benchmark]
    public void CopyInAndOutWithEveryPoseChanged()
    {
        copyIn.Update();
        foreach (var chunk in poses.Chunks)
        {
            foreach (ref var pose in chunk.GetComponents<ManualWorldPosition>())
            {
                pose.Position.Y += 0.001f;
            }
        }

        copyOut.Update();
    }

    [Benchmark]
    public void WholeWorldFrame()
    {
        elapsed += 1.0 / 60.0;
        world.SetTime(elapsed, 1f / 60f);
        world.Update();
    }
}
