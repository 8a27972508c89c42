using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Navigation;
using Engine.Scenes;
using static Bench.Navigation.Blocks;

namespace Bench.Navigation;

/// <summary>
/// One path query (A* and string pulling) over the baked grid of a 100 × 100 m floor (400 × 400 cells of
/// 0.25 m) with a row of walls: straight across open ground, around one 10 m wall, and through a field of
/// twenty walls from one corner to the opposite one; plus one sample of the nearest ground.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private readonly NavMeshPath path = new();
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        Block(Vector3.Zero, new Vector3(100f, 1f, 100f), 0f);
        Block(new Vector3(0f, 0f, 20f), new Vector3(10f, 3f, 0.5f), 3f);
        for (var i = 0; i < 20; i++)
        {
            // Staggered walls between the far corners, each 12 m long.
            var x = -40f + ((i % 5) * 20f) + ((i / 5 % 2) * 10f);
            var z = -35f + ((i / 5) * 15f);
            Block(new Vector3(x, 0f, z), new Vector3(12f, 3f, 0.5f), 3f);
        }

        NavMesh.Bake();
        if (!NavMesh.CalculatePath(new Vector3(-49f, 0f, -49f), new Vector3(49f, 0f, 49f), NavMesh.AllAreas, path)
            || path.status != NavMeshPathStatus.PathComplete)
        {
            throw new InvalidOperationException("The benchmark's field must have a complete path between its corners.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int OpenGround()
    {
        NavMesh.CalculatePath(new Vector3(-45f, 0f, 45f), new Vector3(45f, 0f, 40f), NavMesh.AllAreas, path);
        return path.cornerCount;
    }

    [Benchmark]
    public int AroundATenMetreWall()
    {
        NavMesh.CalculatePath(new Vector3(0f, 0f, 17f), new Vector3(0f, 0f, 23f), NavMesh.AllAreas, path);
        return path.cornerCount;
    }

    [Benchmark]
    public int ThroughTwentyWalls()
    {
        NavMesh.CalculatePath(new Vector3(-49f, 0f, -49f), new Vector3(49f, 0f, 49f), NavMesh.AllAreas, path);
        return path.cornerCount;
    }

    [Benchmark]
    public bool SampleNearestGround() => NavMesh.SamplePosition(new Vector3(3f, 0.8f, 20.1f), out _, 2f, NavMesh.AllAreas);
}
