using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Tests.Physics;

public class SteppingTests
{
    [Fact]
    public void The_loop_steps_physics_once_per_fixed_step_after_the_fixed_updates()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.05 });
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 100f, 0f);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        var probe = ball.AddComponent<FixedProbe>();

        host.Step(4);

        // 0.2 s of frames hold 10 fixed steps of 0.02 s; each fixed update sees the pose of the steps before it.
        // The engine turns gravity into velocity at the end of a step, so a new body first moves in its second.
        Assert.Equal(10, probe.Heights.Count);
        Assert.Equal(100f, probe.Heights[0]);
        Assert.True(probe.Heights.Skip(1).Zip(probe.Heights.Skip(2)).All(p => p.Second < p.First), string.Join(", ", probe.Heights));
        Assert.True(body.Transform.Position.Y < probe.Heights[^1]);
        Assert.Equal(host.Loop.PhysicsWorld, host.Loop.Physics);
    }

    [Fact]
    public void With_automatic_stepping_off_nothing_moves_until_the_game_simulates_by_hand()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.05 });
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 100f, 0f);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        var stepper = ball.AddComponent<ManualStepper>();
        Engine.Physics.Physics.AutoSimulation = false;

        host.Step(10);
        Assert.Equal(100f, body.Transform.Position.Y);

        // The stepper runs whole fixed steps from frame time, carrying the rest: 2.5 steps per frame.
        stepper.GameStarted = true;
        host.Step();
        Assert.Equal(2, stepper.Steps);
        Assert.Equal(0.01f, stepper.Timer, 0.0001f);
        host.Step();
        Assert.Equal(5, stepper.Steps);
        Assert.Equal(0f, stepper.Timer, 0.0001f);
        Assert.True(body.Transform.Position.Y < 100f);

        // Stepping by hand agrees with the loop's own stepping of a twin world.
        var manual = body.Transform.Position;
        Assert.Equal(manual, TwinPositionAfter(5));
    }

    [Fact]
    public void Stepping_from_inside_a_physics_callback_is_refused_and_a_zero_step_does_nothing()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 0.6f, 0f));
        ball.SceneObject.AddComponent<ReentrantStepper>();
        using var log = Log.Capture();

        scene.Simulate(10);
        Assert.True(log.Contains(LogLevel.Error, "cannot step from inside"));

        var position = ball.Transform.Position;
        scene.World.Simulate(0f);
        Assert.Equal(position, ball.Transform.Position);
    }

    private sealed class FixedProbe : Component
    {
        public List<float> Heights { get; } = [];

        protected override void FixedUpdate() => Heights.Add(Transform.Position.Y);
    }

    /// <summary>Steps physics as a game that drives it by hand does: whole fixed steps from frame time, while started.</summary>
    private sealed class ManualStepper : Component
    {
        public bool GameStarted { get; set; }

        public float Timer { get; private set; }

        public int Steps { get; private set; }

        protected override void Update()
        {
            if (!GameStarted)
            {
                return;
            }

            Timer += Time.DeltaTime;
            while (Time.FixedDeltaTime <= Timer + 1e-6f)
            {
                Timer -= Time.FixedDeltaTime;
                Engine.Physics.Physics.Simulate(Time.FixedDeltaTime);
                Steps++;
            }
        }
    }

    private sealed class ReentrantStepper : Component, ICollisionStayHandler
    {
        public void OnCollisionStay(Collision collision) => Engine.Physics.Physics.Simulate(0.02f);
    }

    /// <summary>A ball like the one above in a loop of its own on another thread, its world stepped directly.</summary>
    private static Vector3 TwinPositionAfter(int steps)
    {
        var result = Vector3.Zero;
        var thread = new Thread(() =>
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0f, 100f, 0f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            host.Loop.AutoStepPhysics = false;
            for (var i = 0; i < steps; i++)
            {
                host.Loop.PhysicsWorld.Step(0.02f);
            }

            result = ball.Transform.Position;
        });
        thread.Start();
        thread.Join();
        return result;
    }
}
