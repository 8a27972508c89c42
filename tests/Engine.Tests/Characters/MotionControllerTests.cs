/*
 * Checks how a MotionController chooses, updates and ends its motions, passes messages to them and
 * hands its layer state to an animator. The motions are Probe objects whose answers the tests set
 * through properties and whose calls they read back from lists. A test adds its probes, steps the
 * host once to settle, changes the answers or requests a motion, and steps again, because the
 * choice is made during a frame. Messages are the exception: Send delivers them at once, without a
 * step.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Hosting;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.EngineRigs;

namespace Engine.Tests.Characters;

public sealed class MotionControllerTests
{
    public enum Case
    {
        HigherPriorityWins,
        HigherPriorityTakesOver,
        LowerPriorityWaits,
        EqualPriorityGoesToTheFirst,
        RequestForTheActiveMotionIsRefused,
        QueuedWaitsForInterruption,
        FailingUpdateTestEndsTheMotion,
    }

    [Theory]
    [InlineData(Case.HigherPriorityWins)]
    [InlineData(Case.HigherPriorityTakesOver)]
    [InlineData(Case.LowerPriorityWaits)]
    [InlineData(Case.EqualPriorityGoesToTheFirst)]
    [InlineData(Case.RequestForTheActiveMotionIsRefused)]
    [InlineData(Case.QueuedWaitsForInterruption)]
    [InlineData(Case.FailingUpdateTestEndsTheMotion)]
    public void TheControllerPicksItsActiveMotion(Case rule)
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("monster").AddComponent<MotionController>();
        var walk = controller.AddMotion(new Probe("walk", 10f));
        var stun = controller.AddMotion(new Probe("stun", 50f));
        // Neither probe wants to run yet, so each case starts from a controller with no active
        // motion.
        host.Step();

        switch (rule)
        {
            case Case.HigherPriorityWins:
                walk.Wants = stun.Wants = true;
                host.Step();
                Assert.Same(stun, controller.GetActiveMotion());
                Assert.False(walk.IsActive);
                break;
            case Case.HigherPriorityTakesOver:
                walk.Wants = true;
                host.Step();
                Assert.Same(walk, controller.GetActiveMotion());
                stun.Wants = true;
                host.Step();
                Assert.Same(stun, controller.GetActiveMotion());
                // The filter drops tests and updates, leaving exactly one start and one end: the
                // takeover must deactivate the loser.
                Assert.Equal(["activate", "deactivate"], walk.Calls.Where(c => c is "activate" or "deactivate"));
                break;
            case Case.LowerPriorityWaits:
                stun.Wants = true;
                host.Step();
                // Forgets the calls made before stun became active, so the assert below sees this
                // frame alone. It shows that a lower-priority motion is not even asked.
                walk.Calls.Clear();
                walk.Wants = true;
                host.Step();
                Assert.Same(stun, controller.GetActiveMotion());
                Assert.DoesNotContain("test-activate", walk.Calls);
                break;
            case Case.EqualPriorityGoesToTheFirst:
                // Added after walk with the same priority of 10, so the order of adding decides.
                var twin = controller.AddMotion(new Probe("twin", 10f));
                walk.Wants = twin.Wants = true;
                host.Step();
                Assert.Same(walk, controller.GetActiveMotion());
                break;
            case Case.RequestForTheActiveMotionIsRefused:
                // Wants is false, so the request alone starts walk. ActivateMotion returns the
                // motion when it accepts the request and null when it refuses.
                Assert.Same(walk, controller.ActivateMotion(walk, 7));
                host.Step();
                Assert.Same(walk, controller.GetActiveMotion());
                Assert.Equal(7, walk.Parameter);
                Assert.Null(controller.ActivateMotion(walk, 8));
                // The refused request must not overwrite the running motion's parameter with 8.
                Assert.Equal(7, walk.Parameter);
                break;
            case Case.QueuedWaitsForInterruption:
                stun.Wants = true;
                stun.LetsOthersIn = false;
                host.Step();
                // Accepted although stun is holding on: the request waits in the layer's
                // QueuedMotion, and the two frames below must not lose it.
                Assert.Same(walk, controller.ActivateMotion(walk));
                host.Step();
                host.Step();
                Assert.Same(stun, controller.GetActiveMotion());
                stun.LetsOthersIn = true;
                // Stun must stop asking as well, or its priority of 50 could bring it straight
                // back over walk.
                stun.Wants = false;
                host.Step();
                Assert.Same(walk, controller.GetActiveMotion());
                Assert.Null(controller.Layers[0].QueuedMotion);
                break;
            case Case.FailingUpdateTestEndsTheMotion:
                walk.Wants = true;
                host.Step();
                walk.Wants = false;
                // Wants is cleared together with GoesOn, since a motion that still wants to run
                // could be chosen again after its update test fails.
                walk.GoesOn = false;
                host.Step();
                Assert.Null(controller.GetActiveMotion());
                break;
        }
    }

    [Fact]
    public void DeliveryStopsAtTheFirstMotionThatHandlesTheMessageAndADisabledControllerHearsNothing()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("monster").AddComponent<MotionController>();
        var first = controller.AddMotion(new Probe("first", 1f));
        var second = controller.AddMotion(new Probe("second", 2f) { Handles = true });
        // Has the highest priority and still hears nothing below, which shows that delivery
        // follows the order of adding, not priority.
        var third = controller.AddMotion(new Probe("third", 3f));
        host.Step();

        Send(controller, 1108);
        Assert.Equal([1108], first.Heard);
        Assert.Equal([1108], second.Heard);
        Assert.Empty(third.Heard);

        controller.Enabled = false;
        // Missed for good: once the controller is enabled again, the list goes from 1108 straight
        // to 2300.
        Send(controller, 2200);
        Assert.Equal([1108], first.Heard);
        controller.Enabled = true;
        Send(controller, 2300);
        Assert.Equal([1108, 2300], first.Heard);

        // A message for another controller on the same key is not taken.
        var message = CombatMessage.Allocate();
        // The same key as in Send, so the recipient is what tells the two apart.
        message.Type = controller.MessageKey;
        message.Recipient = new SceneObject("someone else");
        message.Id = 9;
        MessageBus.Send(message);
        Assert.DoesNotContain(9, first.Heard);
    }

    [Fact]
    public void AMotionThatThrowsIsLoggedAndDeactivatedWhileTheOthersRunOn()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("monster").AddComponent<MotionController>();
        var broken = controller.AddMotion(new Probe("broken", 50f) { Wants = true });
        var idle = controller.AddMotion(new Probe("idle", 0f) { Wants = true });
        host.Step();
        Assert.Same(broken, controller.GetActiveMotion());

        broken.ThrowsInUpdate = true;
        // The exception from Update must stay inside the controller; if it came out of Step, the
        // test would fail here.
        host.Step();
        Assert.False(broken.IsActive);

        // Otherwise the broken motion's priority of 50 could win again and idle would not get its
        // turn.
        broken.Wants = false;
        host.Step();
        Assert.Same(idle, controller.GetActiveMotion());
        Assert.Contains("update", idle.Calls);
    }

    [Fact]
    public void TheLayerStateGoesToTheAnimatorInterfaceOrIntoTheAnimatorAndAnAutoClearPhaseClearsOnceTaken()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("monster");
        var animator = owner.AddComponent<Animator>();
        // The graph declares the phase alone, yet the asserts below expect the written
        // L0MotionParameter to be readable too.
        animator.graph = new AnimatorGraph().AddParameter("L0MotionPhase", AnimatorParameterType.Int);
        var layer = animator.graph.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Walk");
        layer.AddAnyStateTransition("Walk", 0.2f).When("L0MotionPhase", AnimatorConditionMode.Equals, 9000);
        var controller = owner.AddComponent<MotionController>();
        var walk = controller.AddMotion(new Probe("walk", 10f) { Phase = 9000, AutoClear = true });
        host.Step();

        // The probe's Activate passes its phase 9000, the parameter 3 and the auto-clear flag on
        // to the controller during the next frame.
        controller.ActivateMotion(walk, 3);
        host.Step();
        Assert.Equal(9000, animator.GetInteger("L0MotionPhase"));
        Assert.Equal(3, animator.GetInteger("L0MotionParameter"));
        // The transition from any state has taken the phase. A 9000 left standing would go on
        // matching its condition, so the next frame resets the phase to 0 and leaves the parameter
        // at 3.
        Assert.True(animator.IsInTransition(0));
        host.Step();
        Assert.Equal(0, animator.GetInteger("L0MotionPhase"));
        Assert.Equal(3, animator.GetInteger("L0MotionParameter"));

        var receiver = new StateReceiver();
        controller.AnimatorInterface = receiver;
        // Layer 0, phase 9002, form 1, parameter 5, no auto-clear; the receiver's tuple lists the
        // last four in this order.
        controller.SetAnimatorMotionPhase(0, 9002, 1, 5, false);
        host.Step();
        Assert.Equal((9002, 1, 5, false), receiver.Last);
        // Still 0 and not 9002: with an interface set, the state no longer goes into the animator
        // directly.
        Assert.Equal(0, animator.GetInteger("L0MotionPhase"));
    }

    [Fact]
    public void MotionsReadTheInputSourceGroundingAndTheAnimationMovementOfTheUpdate()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("monster");
        var animator = owner.AddComponent<Animator>();
        animator.graph = new AnimatorGraph();
        animator.graph.AddLayer("Base").AddState("Walk", AnimationClip.Create(HumanoidMotion.None, 1f, true, new Vector3(0f, 0f, 1.2f)));
        var controller = owner.AddComponent<MotionController>();
        // Added after the controller, which must still find it on the same object and use it as
        // its InputSource.
        var input = owner.AddComponent<FigureInput>();
        var walk = controller.AddMotion(new Probe("walk", 10f) { Key = 9000 });
        // Without an input component the controller falls back to the shared neutral source, not
        // to null.
        Assert.Same(NeutralMotionInputSource.Instance, new SceneObject("bare").AddComponent<MotionController>().InputSource);
        host.Step();
        host.Step();
        // The key is not pressed, so the probe's activation test fails in both frames.
        Assert.Null(controller.GetActiveMotion());

        input.Pressed.Add(9000);
        host.Step();
        Assert.Same(walk, controller.GetActiveMotion());
        Assert.Same(input, controller.InputSource);
        Assert.True(controller.IsGrounded);

        // The animator's movement of a frame (1.2 m/s forward) reaches the active motion at the next update.
        host.Step();
        // The movement is a distance per frame, so the clip's speed is multiplied by the frame
        // time.
        Assert.Equal(1.2f * Time.DeltaTime, walk.LastMovement.Z, 4);
        Assert.Equal(walk.LastMovement, controller.RootMotionMovement);
    }

    /// <summary>
    /// Addresses the message to the controller itself under its own MessageKey; a message with
    /// another recipient is not taken.
    /// </summary>
    private static void Send(MotionController controller, int id)
    {
        var message = CombatMessage.Allocate();
        message.Type = controller.MessageKey;
        message.Recipient = controller;
        message.Id = id;
        MessageBus.Send(message);
    }

    /// <summary>
    /// A motion with scripted answers. Without a key, Wants, GoesOn and LetsOthersIn decide
    /// directly; with a key of 0 or more, starting and going on depend on the controller's input
    /// source instead.
    /// </summary>
    private sealed class Probe : MotionBase
    {
        public Probe(string name, float priority)
        {
            Name = name;
            Priority = priority;
        }

        public bool Wants { get; set; }

        /// <summary>
        /// True by default, so a started probe runs until a test ends it or another motion takes
        /// over.
        /// </summary>
        public bool GoesOn { get; set; } = true;

        public bool LetsOthersIn { get; set; } = true;

        public bool Handles { get; set; }

        public bool ThrowsInUpdate { get; set; }

        public bool AutoClear { get; set; }

        /// <summary>
        /// -1 means no key, which leaves the decision to the flags.
        /// </summary>
        public int Key { get; set; } = -1;

        public List<string> Calls { get; } = [];

        public List<int> Heard { get; } = [];

        public Vector3 LastMovement { get; private set; }

        public override bool TestActivate()
        {
            Calls.Add("test-activate");
            // With a key, all three conditions must hold: startable, grounded and pressed. Wants
            // is then ignored.
            return Key >= 0 ? IsStartable && Controller!.IsGrounded && Controller.InputSource.IsPressed(Key) : Wants;
        }

        public override bool TestUpdate() => Key >= 0 ? Controller!.InputSource.IsPressed(Key) : GoesOn;

        public override bool TestInterruption(MotionBase? motion) => LetsOthersIn;

        public override bool Activate(MotionBase? previousMotion)
        {
            Calls.Add("activate");
            // Parameter already holds the value given to ActivateMotion by now, which is how the 3
            // of a request reaches the animator.
            Controller!.SetAnimatorMotionPhase(LayerIndex, Phase, Parameter, AutoClear);
            return base.Activate(previousMotion);
        }

        public override void Deactivate()
        {
            Calls.Add("deactivate");
            base.Deactivate();
        }

        /// <summary>
        /// Copies the movement passed by reference and leaves both deltas unchanged, so the
        /// controller's own value can be compared with it.
        /// </summary>
        public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) => LastMovement = movementDelta;

        public override void Update(float deltaTime, int updateIndex)
        {
            // Logged before the throw, so a failing update leaves its entry as well.
            Calls.Add("update");
            if (ThrowsInUpdate)
            {
                throw new InvalidOperationException("broken motion");
            }
        }

        public override void OnMessageReceived(Message message)
        {
            Heard.Add(message.Id);
            if (Handles)
            {
                // Set after the message is recorded, so the motion that stops the delivery has
                // still heard it.
                message.IsHandled = true;
            }
        }
    }

    private sealed class StateReceiver : IAnimatorInterface
    {
        public (int Phase, int Form, int Parameter, bool AutoClear) Last { get; private set; }

        public void SetAnimatorProperties(ref MotionControllerState state)
        {
            // Reads layer 0, the one the test writes to, and copies its values so that they
            // outlast the call and compare as one tuple.
            var layer = state.AnimatorStates[0];
            Last = (layer.MotionPhase, layer.MotionForm, layer.MotionParameter, layer.AutoClearMotionPhase);
        }
    }
}
