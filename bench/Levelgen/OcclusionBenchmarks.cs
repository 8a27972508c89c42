using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Bench.Levelgen;

/// <summary>
/// One frame's occlusion update over 300 culling chunks in range and 40 rooms: a 20 by 15 field of culling chunks,
/// each with a block of ground, and 40 houses' rooms (four cells behind an arched door each), seen from outside, then
/// from inside a room looking out through its door. Goal: 0.3 ms and 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class OcclusionBenchmarks
{
    private WorldFixture? fixture;
    private OcclusionCulling? culler;
    private Camera? camera;

    /// <summary>Where the camera stands: outside among the houses, or inside a room looking at its door.</summary>
    [Params(false, true)]
    public bool Inside { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        fixture = WorldFixture.Create();
        var table = fixture.LoadTable();
        var world = new SceneObject("World");
        var host = world.AddComponent<MapBehaviour>();
        host.ModuleData = table;
        var culling = world.AddComponent<CullingData>();
        host.Initialize();
        host.Map!.RangeLimit = 1_000_000;
        Module Find(string prototype, int rotation) => table.Modules.First(m => m.PrototypeName == prototype && m.Rotation == rotation);
        void Place(string prototype, int rotation, int x, int z)
        {
            var slot = host.Map!.GetSlot(new Vector3Int(x, 0, z))!;
            slot.Module = Find(prototype, rotation);
            host.BuildSlot(slot);
        }

        for (var cx = 0; cx < 20; cx++)
        {
            for (var cz = 0; cz < 15; cz++)
            {
                Place("ground", 0, (cx * 3) + 2, (cz * 3) + 2);
            }
        }

        // Forty houses' rooms in five rows of eight, each door on its back, facing -z.
        for (var h = 0; h < 40; h++)
        {
            var (x, z) = ((h % 8) * 6, 6 + ((h / 8) * 6));
            Place("room_door", 0, x, z);
            Place("room", 3, x + 1, z);
            Place("room", 1, x, z + 1);
            Place("room", 2, x + 1, z + 1);
            Place("arch", 0, x, z - 1);
        }

        var eye = new SceneObject("Eye");
        eye.Transform.Position = Inside ? host.GetWorldspacePosition(new Vector3Int(24, 0, 19)) + new Vector3(0f, 0.2f, 0f) : new Vector3(40f, 1.3f, -20f);
        eye.Transform.Rotation = Inside ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        camera = eye.AddComponent<Camera>();
        culler = world.AddComponent<OcclusionCulling>();
        culler.Camera = camera;
        if (culling.ChunksInRange.Count != 300 || culling.RoomsByPosition.Count != 160)
        {
            throw new InvalidOperationException($"{culling.ChunksInRange.Count} chunks and {culling.RoomsByPosition.Count} room cells");
        }

        for (var i = 0; i < 100; i++)
        {
            culler.UpdateOcclusion();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fixture?.Dispose();

    [Benchmark]
    public void UpdateOcclusion() => culler!.UpdateOcclusion();
}
