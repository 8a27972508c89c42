/*
 * Tests what turns input into throttle and steering for a cart: the player's stick and buttons,
 * the on-screen stick under a finger, and the AI's wandering steering. Player tests use an
 * InputRig, where values are written to a scripted device or to the stick's control and a host
 * step polls them before the cart input is asked. The stick is read relative to the camera, then
 * compared with the path axis for throttle and with the cart's own axes for steering. The AI test
 * needs no rig and advances only the game clock's step.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;
using Facade = Engine.Input.Input;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// The host, the input system and the game clock are static, so these tests share the collection
/// that keeps them from running side by side.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CartInputTests
{
    /// <summary>
    /// The stick's reach back along the path decides the sign and its length, at most 1, the size.
    /// (0, -0.5) points straight back but not far enough to pass the cone's edge, so it drives
    /// forward at 0.5; (0.5, -0.9) passes it and reverses. With the camera turned 90 degrees, back
    /// on the stick is across the path and gives 1, while right is against the path and gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0f, -0.5f, 0f, 0.5f)]
    [InlineData(0.5f, -0.9f, 0f, -1f)]
    [InlineData(-1f, 0f, 0f, 1f)]
    [InlineData(0f, -1f, 90f, 1f)]
    [InlineData(1f, 0f, 90f, -1f)]
    public void TheThrottleIsNegativeOnlyForAStickPointingBackAlongThePathBeyondTheCone(float x, float y, float cameraYaw, float throttle)
    {
        using var rig = new InputRig();
        // The camera also tilts 10 degrees, yet a full stick still gives a full throttle, so the
        // tilt must not shorten the direction.
        rig.Camera.Transform.Rotation = EulerAngles.ToRotation(new Vector3(10f, cameraYaw, 0f));
        rig.Stick(new Vector2(x, y));
        Assert.Equal(throttle, rig.Input.Accelerate(), 4);
    }

    [Fact]
    public void SteeringIsTheStickSidewaysInTheCartsSpace_AndTheButtonsDecideOnTheConesEdge()
    {
        using var rig = new InputRig();
        rig.Stick(new Vector2(1f, 0f));
        Assert.Equal(1f, rig.Input.Steering(), 4);
        rig.Stick(new Vector2(-0.5f, 0.2f));
        // The sideways part is passed on as it is: -0.5 stays -0.5 and is not stretched to full
        // length.
        Assert.Equal(-0.5f, rig.Input.Steering(), 4);

        // A cart turned round: the same stick to the right is the cart's left.
        rig.Car.Transform.Rotation = EulerAngles.ToRotation(new Vector3(0f, 180f, 0f));
        rig.Stick(new Vector2(1f, 0f));
        Assert.Equal(-1f, rig.Input.Steering(), 4);
        rig.Car.Transform.Rotation = Quaternion.Identity;

        // Exactly on the cone's edge the throttle is the buttons': one alone drives or reverses, both or none nothing.
        var edge = rig.Input.backwardinputConeCos;
        var results = new List<float>();
        foreach (var (accelerate, decelerate) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            // Both keys are set in each round, so no press carries over from the one before. Stick
            // then steps the host, which polls the keys and the stick together.
            rig.Keys(accelerate, decelerate);
            rig.Stick(new Vector2(0f, -edge));
            results.Add(rig.Input.Accelerate());
        }

        Assert.Equal([0f, 1f, -1f, 0f], results);
        Assert.False(rig.Input.Boost());
        Assert.False(rig.Input.HandBreak());
    }

    /// <summary>
    /// Follows one touch from press through two drags to release, checking both the stick's place
    /// on the screen and the value the steering action receives.
    /// </summary>
    [Fact]
    public void TheStickLandsUnderTheFinger_DragsUpToItsRange_AndOnReleaseSendsExactlyZeroAndReturns()
    {
        using var rig = new InputRig();
        var area = new SceneObject("Stick area");
        var panel = area.AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.BottomLeft;
        panel.Size = new Vector2(400f, 300f);
        var face = new SceneObject("Stick");
        face.Transform.SetParent(area.Transform, false);
        var knob = face.AddComponent<OverlayPanel>();
        knob.InParent = true;
        knob.Anchor = OverlayAnchor.Bottom;
        knob.Position = new Vector2(0f, -80f);
        var stick = face.AddComponent<TouchAnyWhereStick>();
        rig.Host.Step();
        // The panel's Position counts downwards while anchoredPosition counts upwards, so -80
        // reads as 80. This is the rest place the stick must return to.
        Assert.Equal(new Vector2(0f, 80f), stick.anchoredPosition);
        var steer = rig.Input.steeringInput!;
        var cancels = 0;
        steer.Cancelled += _ => cancels++;

        // Pressed at (100, 600): 100 px in from the left edge, 120 px up from the bottom of the 1280 × 720 screen.
        rig.Script.SetMousePosition(new Vector2(100f, 600f)).Press(MouseButton.Left);
        rig.Host.Step();
        // The stick is anchored at the middle of the bottom edge of a 400-wide area, so 100 px
        // from the left is 100 - 200 = -100.
        Assert.Equal(new Vector2(100f - 200f, 120f), stick.anchoredPosition);
        rig.Script.MoveMouse(new Vector2(30f, -40f));
        // Two frames: one for the stick to handle the drag and write its control, one for the
        // action to read it.
        rig.Host.Step(2);
        // The drag is 30 right and 40 up, 50 px long, which gives 30 / 50 = 0.6 and 40 / 50 = 0.8.
        Assert.Equal(new Vector2(0.6f, 0.8f), steer.Vector2Value);
        Assert.Equal(new Vector2(-70f, 160f), stick.anchoredPosition);
        rig.Script.MoveMouse(new Vector2(60f, 0f));
        rig.Host.Step(2);
        // The finger is now (90, 40) from where it landed, about 98 px. The length is held at 1
        // while the direction still follows the finger.
        Assert.Equal(1f, steer.Vector2Value.Length(), 4);
        Assert.Equal(MathF.Atan2(40f, 90f), MathF.Atan2(steer.Vector2Value.Y, steer.Vector2Value.X), 4);

        rig.Script.Release(MouseButton.Left);
        rig.Host.Step(2);
        // Compared without tolerance, both at the control and at the action, because a small
        // remainder would keep the cart steering after the finger has left.
        Assert.Equal(Vector2.Zero, Facade.System.ReadControl(PlayerCartInput.StickControlPath));
        Assert.Equal(Vector2.Zero, steer.Vector2Value);
        Assert.Equal(new Vector2(0f, 80f), stick.anchoredPosition);
        Assert.Equal(1, cancels);
        Assert.Throws<ArgumentNullException>("eventData", () => stick.OnPointerDown(null!));
    }

    /// <summary>
    /// Steering is called directly in a loop, each call advancing the AI by the game clock's step,
    /// so no host frames are needed to pass the time.
    /// </summary>
    [Fact]
    public void TheAisSteeringTargetsLieInATenthEitherWayAndChangeEachSecondOfGameTime_AndStandWhilePaused()
    {
        CoreHost.ResetStatics();
        using var host = new HeadlessHost();
        SceneManager.CreateScene("ai");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var ai = new SceneObject("ai").AddComponent<AICartInput>();
        Assert.Equal(1f, ai.nextChangetime);
        Assert.Equal(1f, ai.Accelerate());

        TimeTracker.deltaTime = 0.02f;
        var targets = new List<float>();
        // NaN is unequal to every number, so the first target is counted as a change as well.
        var last = float.NaN;
        for (var i = 0; i < 1000; i++)
        {
            var steering = ai.Steering();
            Assert.InRange(steering, -0.1f, 0.1f);
            if (ai.steeringValueTarget != last)
            {
                last = ai.steeringValueTarget;
                targets.Add(last);
            }
        }

        // 1000 calls of 0.02 s are 20 seconds, with one new target a second. One more or less is
        // allowed for rounding in the added steps.
        Assert.InRange(targets.Count, 19, 21);
        Assert.All(targets, t => Assert.True(t >= -0.1f && t < 0.1f, $"target {t}"));
        // Values on both sides of zero show that the targets really spread and do not sit in one
        // spot within the range.
        Assert.True(targets.Min() < -0.02f && targets.Max() > 0.02f);

        // A step of zero is how the game clock stands in a pause; target, next change time and
        // current value must then stay exactly the same.
        TimeTracker.deltaTime = 0f;
        var (target, next, value) = (ai.steeringValueTarget, ai.nextChangetime, ai.steeringValue);
        for (var i = 0; i < 500; i++)
        {
            ai.Steering();
        }

        Assert.Equal((target, next, value), (ai.steeringValueTarget, ai.nextChangetime, ai.steeringValue));
        CoreHost.ResetStatics();
    }

    /// <summary>
    /// The player's cart input on a stage cart (its logic idle: the game clock stands), a main camera looking along +Z,
    /// the rotation limit's axis along +Z (the path), and the accelerate and decelerate buttons on E and Q.
    /// </summary>
    private sealed class InputRig : IDisposable
    {
        /// <summary>
        /// The scripted source goes into the host's input system, and the two button actions are
        /// defined before the player input is activated.
        /// </summary>
        public InputRig()
        {
            CoreHost.ResetStatics();
            Script = new ScriptedInputSource();
            Host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(Script) });
            SceneManager.CreateScene("input");
            Facade.DefineAction(PlayerCartInput.AccelerateActionName, InputBinding.For(Key.E));
            Facade.DefineAction(PlayerCartInput.DecelerateActionName, InputBinding.For(Key.Q));
            var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = eye.AddComponent<Camera>();
            Car = CartStage.Cart(Vector3.Zero, Quaternion.Identity, visuals: false, car =>
            {
                // Attached through the configure callback, so the cart has its limit from the time
                // it is built; the limit's axis serves as the path direction.
                var limit = car.SceneObject.AddComponent<RotationLimitAngle>();
                limit.axis = Vector3.UnitZ;
                car.rotationLimit = limit;
            });
            // The rig has no floor, so the body is made kinematic to stay at the origin.
            Car.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;
            var holder = new SceneObject("Player input");
            // Inactive until the car is assigned, so that activation finds it set.
            holder.SetActive(false);
            Input = holder.AddComponent<PlayerCartInput>();
            Input.car = Car;
            holder.SetActive(true);
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public ScriptedInputSource Script { get; }

        public Camera Camera { get; }

        public ArcadeCar Car { get; }

        public PlayerCartInput Input { get; }

        /// <summary>Puts the on-screen stick's control at a value, read at the next poll.</summary>
        public void Stick(Vector2 value)
        {
            Facade.System.WriteControl(PlayerCartInput.StickControlPath, value);
            Host.Step();
        }

        /// <summary>
        /// Only scripts the keys; the change is seen after the next host step. The discards are
        /// there because a conditional expression cannot stand alone as a statement.
        /// </summary>
        public void Keys(bool accelerate, bool decelerate)
        {
            _ = accelerate ? Script.Press(Key.E) : Script.Release(Key.E);
            _ = decelerate ? Script.Press(Key.Q) : Script.Release(Key.Q);
        }

        public void Dispose()
        {
            Host.Dispose();
            CoreHost.ResetStatics();
        }
    }
}
