using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>
/// A small physics fixture: a headless host whose loop does not step physics by itself, so each test steps the
/// world exactly as often as it means to, and helpers that build floors, balls and boxes.
/// </summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = Step });
        World = Host.Loop.PhysicsWorld;
        Host.Loop.AutoStepPhysics = false;
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    /// <summary>A static box 20 × 1 × 20 whose top face lies at <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, string name = "Floor")
    {
        var floor = new SceneObject(name);
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return ball.AddComponent<Rigidbody>();
    }

    public Rigidbody Box(Vector3 position, Vector3 size, string name = "Box")
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box.AddComponent<Rigidbody>();
    }

    /// <summary>Steps the world <paramref name="steps"/> times by hand.</summary>
    public void Simulate(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            World.Simulate(Step);
        }
    }

    public void Dispose() => Host.Dispose();
}
