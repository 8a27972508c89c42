using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Characters;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench.Physics;

/// <summary>
/// A pooled piece thrown again and again, beside 1 or 100 capsule figures (16 jointed muscles each) standing on a
/// floor: the piece's rigid body (a box with a child box, so its centre of mass is shifted) is enabled at its start,
/// its velocities zeroed, given an impulse at a point and disabled again. <see cref="EnableImpulse"/> is that cycle
/// alone; <see cref="EnableImpulseStep"/> adds one physics step (0.02 s) of the whole world before the piece is
/// disabled, beside <see cref="StepAlone"/>, the same world's step without the piece.
/// </summary>
[MemoryDiagnoser]
[StableJob]
public class BodyReuseBenchmarks
{
    private static readonly Vector3 Start = new(0f, 1.5f, -3f);
    private HeadlessHost? host;
    private PhysicsWorld? world;
    private Rigidbody? piece;

    [Params(1, 100)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Pile.Start(400f, 0, []);
        world = host.Loop.PhysicsWorld;
        for (var i = 0; i < Figures; i++)
        {
            CapsuleFigure.Create("Figure " + i, new Vector3((i % 10) * 2f, 0f, (i / 10) * 2f), Quaternion.Identity, new Color(0.8f, 0.1f, 0.1f));
        }

        var obj = new SceneObject("Piece");
        obj.Transform.Position = Start;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.6f, 0.15f);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(obj.Transform, keepWorldPose: false);
        hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        hand.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.2f, 0.12f);
        piece = obj.AddComponent<Rigidbody>();
        piece.Mass = 2f;
        piece.Enabled = false;

        // Every list of the world and of the engine grows to its steady size.
        for (var i = 0; i < 50; i++)
        {
            EnableImpulseStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void EnableImpulse()
    {
        Throw();
        piece!.Enabled = false;
    }

    [Benchmark]
    public void EnableImpulseStep()
    {
        Throw();
        world!.Step(0.02f);
        piece!.Enabled = false;
    }

    [Benchmark(Baseline = true)]
    public void StepAlone() => world!.Step(0.02f);

    private void Throw()
    {
        var body = piece!;
        body.Transform.SetPositionAndRotation(Start, Quaternion.Identity);
        body.Enabled = true;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.AddForceAtPosition(new Vector3(2f, 3f, 0f), Start + new Vector3(0f, 0.2f, 0f), ForceMode.Impulse);
    }
}
