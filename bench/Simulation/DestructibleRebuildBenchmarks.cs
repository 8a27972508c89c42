using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;

namespace Bench.Simulation;

/// <summary>
/// The rebuild of a destructible object of 12 half-metre cube parts in 3 rows of 4, the bottom row invulnerable
/// anchors (the test barricade's layout): the copies registered by name hash, the last rebuild's joints taken away,
/// every ordered pair tested by bounds and then by the physics overlap test, and the touching pairs joined again.
/// <see cref="RebuildKeepingEveryCopy"/> keeps every copy in place; <see cref="RebuildReplacingOneCopy"/> first moves
/// one copy out of place, so the rebuild replaces it by a fresh copy of its template, and runs one frame, in which the
/// old copy is destroyed (the frame's cost is part of the figure).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DestructibleRebuildBenchmarks
{
    private HeadlessHost? host;
    private DestructableSystem? system;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        var root = new SceneObject("Barricade");
        root.SetActive(false);
        system = root.AddComponent<DestructableSystem>();
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                var part = new SceneObject($"Block_{row}_{column}");
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(-0.75f + (0.5f * column), 0.25f + (0.5f * row), 0f);
                part.Transform.LocalScale = new Vector3(0.5f);
                part.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
                part.AddComponent<BoxCollider>().Size = new Vector3(1.02f);
                part.AddComponent<Rigidbody>().IsKinematic = true;
                part.AddComponent<DestructablePart>().Invulnerable = row == 0;
            }
        }

        root.SetActive(true);
        for (int i = 0; i < 20; i++)
        {
            RebuildReplacingOneCopy();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void RebuildKeepingEveryCopy() => system!.Reset();

    [Benchmark]
    public void RebuildReplacingOneCopy()
    {
        system!.CloneGO![5]!.Transform.Position += new Vector3(0.05f, 0f, 0f);
        system.Reset();
        host!.Step();
    }
}
