using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Physics;
using Engine.Runtime;

namespace Bench.Physics;

/// <summary>
/// One physics step (0.02 s) after 1,600 kinematic capsules, in 100 clusters of 16 that overlap each other and the
/// floor, were moved through their transforms (a small sway and turn each, as animated limbs move), beside a
/// settled pile of 300 dynamic boxes and balls. The old path takes the kinematic bodies in the way it was done
/// before (the physics engine's pose setters, and overlapping kinematic pairs through the narrow phase).
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class KinematicSyncBenchmarks
{
    private const int Clusters = 100;
    private const int PerCluster = 16;
    private readonly List<Transform> kinematic = [];
    private readonly List<Rigidbody> pile = [];
    private HeadlessHost? host;
    private PhysicsWorld? world;
    private float time;

    [Params(false, true)]
    public bool OldPath { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Pile.Start(200f, 300, pile, OldPath);
        world = host.Loop.PhysicsWorld;
        for (var i = 0; i < Clusters * PerCluster; i++)
        {
            var obj = new SceneObject("Limb " + i);
            obj.Transform.Position = Place(i, 0f);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.1f;
            capsule.Height = 0.5f;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            kinematic.Add(obj.Transform);
        }

        for (var i = 0; i < 200; i++)
        {
            MoveAndStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void MoveAndStep()
    {
        time += 0.02f;
        for (var i = 0; i < kinematic.Count; i++)
        {
            kinematic[i].SetPositionAndRotation(Place(i, time), Quaternion.CreateFromAxisAngle(Vector3.UnitY, time + i));
        }

        world!.Step(0.02f);
    }

    /// <summary>Clusters stand in a grid clear of the pile; each capsule sways by up to 10 cm.</summary>
    private static Vector3 Place(int i, float time)
    {
        var cluster = i / PerCluster;
        var k = i % PerCluster;
        var sway = 0.1f * MathF.Sin((time * 4f) + k);
        return new Vector3(20f + ((cluster % 10) * 2.5f) + sway, 0.1f + (k * 0.1f), ((cluster / 10) * 2.5f) - 12f);
    }
}
