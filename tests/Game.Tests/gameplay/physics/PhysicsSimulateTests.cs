using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The game's own physics stepping, headless, in the game time of the loop's frames: whole fixed steps while the
/// game has started with the rest carried, at most the engine's longest frame of steps a frame, the rigs' hooks
/// around each step in list order, and the engine's stepping given back when the stepper goes.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PhysicsSimulateTests
{
    private const float Step = 0.02f;

    /// <summary>Cases: the frames' real seconds, the time scale, the steps each frame runs, the time carried after the last, whether a drop is logged.</summary>
    public static TheoryData<string, double[], float, int[], float, bool> Frames => new()
    {
        { "2.5 steps run 2 and carry half; the next frame adds its own time to that half", [0.05, 0.05], 1f, [2, 3], 0f, false },
        { "a 2 s stall is 1/3 s of game time: 16 steps and a third of a step carried", [2.0], 1f, [16], (1f / 3f) - (16 * Step), false },
        { "the same stall at time scale 2 is 0.667 s: 16 steps, the rest dropped and logged", [2.0], 2f, [16], 0f, true },
        { "a short frame runs none and carries all", [0.01], 1f, [0], 0.01f, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameRunsItsWholeStepsUpToTheBoundAndCarriesTheRest(string why, double[] frames, float timeScale, int[] steps, float carried, bool dropped)
    {
        using var rig = Stepping.Create(started: true);
        using var log = Log.Capture();
        Time.TimeScale = timeScale;
        var ran = new List<int>();
        foreach (var seconds in frames)
        {
            rig.Core.Loop.RunFrame(seconds);
            ran.Add(rig.Stepper.StepsLastFrame);
        }

        Time.TimeScale = 1f;
        Assert.Equal(steps, ran);
        Assert.True(Math.Abs(carried - rig.Stepper.timer) < 1e-4f, $"{why}: {rig.Stepper.timer} s carried");
        Assert.Equal(dropped, log.Contains(LogLevel.Warning, "steps ran this frame, the most a frame runs"));
        Assert.Equal(16, PhysicsSimulate.MostStepsPerFrame);
    }

    [Fact]
    public void BeforeTheGameStartsNoStepRunsAndTheTimerStandsStill()
    {
        using var rig = Stepping.Create(started: false);
        var ball = Ball();
        rig.Core.Step(30);

        Assert.False(Physics.AutoSimulation);
        Assert.Equal((0, 0f, 0L), (rig.Stepper.StepsLastFrame, rig.Stepper.timer, rig.Stepper.StepsRun));
        Assert.Equal(5f, ball.Transform.Position.Y);

        // Half a second of game time is 25 steps; the props' animator bridges count them.
        rig.Game.GameStarted = true;
        rig.Core.Step(30);
        Assert.True(ball.Transform.Position.Y < 4.9f, $"the ball hangs at {ball.Transform.Position}");
        Assert.InRange(rig.Stepper.StepsRun, 24, 25);
        Assert.Equal(rig.Stepper.StepsRun, IPuppetPhysicsStepper.Current!.StepsRun);
    }

    [Fact]
    public void RigsAreListedOnceHookedBeforeAndAfterEachStepInListOrderAndTheLastTakesTheRemovedOnesPlace()
    {
        using var rig = Stepping.Create(started: true);
        var (a, b, c) = (Puppet("A"), Puppet("B"), Puppet("C"));
        var stepper = rig.Stepper;
        stepper.Register(a);
        stepper.Register(b);
        stepper.Register(c);
        stepper.Register(a);
        Assert.Equal([a, b, c], stepper.ragdollRigs);

        var hooks = new List<string>();
        stepper.RigHooked += (puppet, before) => hooks.Add((before ? "pre " : "post ") + puppet.SceneObject.Name);
        rig.Core.Loop.RunFrame(2 * Step);
        Assert.Equal(2, stepper.StepsLastFrame);
        string[] oneStep = ["pre A", "pre B", "pre C", "post A", "post B", "post C"];
        Assert.Equal([.. oneStep, .. oneStep], hooks);

        stepper.Unregister(Puppet("not listed"));
        Assert.Equal([a, b, c], stepper.ragdollRigs);
        stepper.Unregister(a);
        Assert.Equal([c, b], stepper.ragdollRigs);
    }

    [Fact]
    public void TheStepperIsThePropsPuppetStepperAndGivesSteppingBackWhenDisabledOrDestroyed()
    {
        using var rig = Stepping.Create(started: true);
        Assert.Same(rig.Stepper, IPuppetPhysicsStepper.Current);
        Assert.Same(rig.Stepper, PhysicsSimulate.Instance);
        Assert.False(Physics.AutoSimulation);
        Assert.True(IPuppetPhysicsStepper.Current!.StepsByHand);

        rig.Stepper.Enabled = false;
        Assert.True(Physics.AutoSimulation);
        Assert.False(IPuppetPhysicsStepper.Current.StepsByHand);
        rig.Stepper.Enabled = true;
        Assert.False(Physics.AutoSimulation);
        Assert.True(IPuppetPhysicsStepper.Current.StepsByHand);

        SceneObject.Destroy(rig.Stepper.SceneObject);
        rig.Core.Step();
        Assert.True(Physics.AutoSimulation);
        Assert.Null(IPuppetPhysicsStepper.Current);
        Assert.Null(PhysicsSimulate.Instance);
    }

    private static RagdollPuppet Puppet(string name) => new SceneObject(name).AddComponent<RagdollPuppet>();

    private static Rigidbody Ball()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>();
        return ball.AddComponent<Rigidbody>();
    }

    /// <summary>A core host whose run time answers from a scripted game, and a stepper past its start on its own object.</summary>
    internal sealed class Stepping : IDisposable
    {
        private Stepping(bool started)
        {
            Core = CoreHost.Create();
            Game = new ScriptedGame();
            GameRunTime.Instance!.SetGameDataProvider(Game);
            Stepper = new SceneObject("Physics").AddComponent<PhysicsSimulate>();

            // The stepper's start, before the game: its timer starts empty.
            Core.Step();
            Game.GameStarted = started;
            Assert.Equal(Step, Time.FixedDeltaTime);
        }

        public CoreHost Core { get; }

        public ScriptedGame Game { get; }

        public PhysicsSimulate Stepper { get; }

        public static Stepping Create(bool started) => new(started);

        public void Dispose() => Core.Dispose();
    }
}
