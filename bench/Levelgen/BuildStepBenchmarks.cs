using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Bench.Levelgen;

/// <summary>
/// One frame's build step of the map host: 50 collapsed slots of the block set (ground, walls, arches, corners, rooms,
/// roof edges, as a world has them) become objects copied from their blocks, placed and turned, and sorted into the
/// culling data's chunks and rooms. Goal: 3 ms. Each iteration builds 50 new slots; their objects are taken away
/// after it, outside the figure.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class BuildStepBenchmarks
{
    private static readonly (string Prototype, int Rotation)[] Mix =
    [
        ("ground", 0), ("ground", 0), ("ground", 0), ("wall", 0), ("wall", 1), ("arch", 2), ("corner", 3), ("room", 0),
        ("room_door", 1), ("roof_edge", 2), ("pillar", 0), ("stairs", 0), ("ground", 0), ("wall", 3),
    ];

    private WorldFixture? fixture;
    private MapBehaviour? host;
    private ModuleData? table;
    private int row;

    [GlobalSetup]
    public void Setup()
    {
        fixture = WorldFixture.Create();
        table = fixture.LoadTable();
        var world = new SceneObject("World");
        host = world.AddComponent<MapBehaviour>();
        host.ModuleData = table;
        world.AddComponent<CullingData>();
        host.Initialize();
        host.Map!.RangeLimit = 1_000_000;
    }

    [GlobalCleanup]
    public void Cleanup() => fixture?.Dispose();

    [IterationSetup]
    public void Queue()
    {
        var map = host!.Map!;
        for (var i = 0; i < MapBehaviour.BuildBudget; i++)
        {
            var (prototype, rotation) = Mix[i % Mix.Length];
            var slot = map.GetSlot(new Vector3Int(i, 0, row * 3))!;
            slot.Module = table!.Modules.First(m => m.PrototypeName == prototype && m.Rotation == rotation);
            map.BuildQueue.Enqueue(slot);
        }

        row++;
    }

    [Benchmark]
    public bool BuildStep() => host!.BuildStep();

    [IterationCleanup]
    public void TakeAway()
    {
        host!.Clear();
        host.Initialize();
        host.Map!.RangeLimit = 1_000_000;
        fixture!.Host.Step();
    }
}
