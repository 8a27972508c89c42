/*
 * Tests the path from a device source through VRInput's edge detection to the named actions
 * received on the controller's object. Rig<T> joins a headless loop of 0.1 s frames, a scripted
 * source, one controller and a Receiver that records the names; the tests change the input, step
 * frames and compare the whole list, so order and repeats count. DesktopControllerInput takes its
 * state from the scripted keys, VRInputRemote from fields the test sets. The last tests use the
 * same loop for the swap gate, the event bus and the runtime switch.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The controller input layer headless: the desktop controller source read from the scripted keys and buttons of the
/// headset stand-in, the edge detectors' actions as a receiver on the controller's object sees them, the touch-pad
/// layout over the field-held source, the action queries, the swap gate and the named event bus.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class VRInputTests
{
    /// <summary>
    /// The controller's key fields are indices into this table, so position matters: 0 is Fire, 4
    /// Left, 7 Up and 9 Press. A let-go is received as the same name with "Released" added.
    /// </summary>
    private static readonly string[] Actions = ["Fire", "Grab", "Menu", "Jump", "Left", "Right", "Down", "Up", "Touch", "Press"];

    [Fact]
    public void AHeldButtonSendsItsActionOnceAndItsReleaseOnce()
    {
        using var rig = new Rig<DesktopControllerInput>();
        rig.Script.Press(MouseButton.Left);
        rig.Host.Step(5);
        rig.Script.Release(MouseButton.Left);
        rig.Host.Step(5);
        // Pressed together with no frame between, and later released together, so the order
        // received is the one in which the controller handles its buttons.
        rig.Script.Press(MouseButton.Right).Press(Key.B).Press(Key.Space);
        rig.Host.Step(3);
        rig.Script.ReleaseAll();
        rig.Host.Step(3);
        Assert.Equal(["Fire", "FireReleased", "Grab", "Menu", "Jump", "GrabReleased", "MenuReleased", "JumpReleased"], rig.Received);
        Assert.True(rig.Controller.isDesktopRuntime);
        Assert.Equal(HMDType.THUMBSTICK, rig.Controller.hmdType);
    }

    /// <summary>
    /// Each direction has a latch that lets it send once per push. Letting go of that direction
    /// clears its latch, and so does the end of the touch.
    /// </summary>
    [Fact]
    public void AStickDirectionWhileTouchedSendsOnce_AndTheTouchsEndClearsTheLatches()
    {
        using var rig = new Rig<DesktopControllerInput>();

        // J pushes the right stick left: the touch begins with it, so the touch's action, then the direction's, once.
        rig.Script.Press(Key.J);
        rig.Host.Step(4);
        Assert.Equal(["Touch", "Left"], rig.Received);

        // Still touched (I held), left let go and pushed again: the latch was cleared by the let-go, so it sends again.
        rig.Script.Press(Key.I);
        rig.Host.Step();
        rig.Script.Release(Key.J);
        rig.Host.Step();
        rig.Script.Press(Key.J);
        rig.Host.Step();
        Assert.Equal(["Touch", "Left", "Up", "Left"], rig.Received);

        // The touch ends: its release, and the next push sends again after a new touch.
        rig.Script.ReleaseAll();
        rig.Host.Step();
        rig.Script.Press(Key.J);
        rig.Host.Step(2);
        // The end of the touch sends TouchReleased but no release for the directions that were
        // held.
        Assert.Equal(["Touch", "Left", "Up", "Left", "TouchReleased", "Touch", "Left"], rig.Received);
        Assert.True(rig.Controller.ActionPressed("Left"));
        // An unknown name answers false and does not throw.
        Assert.False(rig.Controller.ActionPressed("nope"));
    }

    [Fact]
    public void ATouchPadPressWithNoRegionSendsEntryZero_ItsReleaseNamesEachRegionOnce()
    {
        using var rig = new Rig<VRInputRemote>();
        var pad = rig.Controller;
        pad._hmdType = HMDType.TOUCHPAD;
        (pad.padTop, pad.padLeft, pad.padRight, pad.padBottom, pad.padCentre) = (7, 4, 5, 4, 9);
        pad._padPressed = true;
        rig.Host.Step(3);
        pad._padPressed = false;
        rig.Host.Step();
        // With no region pressed the press falls to entry 0, Fire. The release does not mirror
        // that: it names the regions' entries, 4, 5, 7 and 9, and not Fire.
        Assert.Equal(["Fire", "LeftReleased", "RightReleased", "UpReleased", "PressReleased"], rig.Received);

        // A pressed region picks its own entry, top first.
        rig.Received.Clear();
        (pad._padPressed, pad._padLeftPressed, pad._padTopPressed) = (true, true, true);
        rig.Host.Step();
        Assert.Equal(["Up"], rig.Received);
        // The query looks at the pressed regions themselves, so entry 4 counts as pressed although
        // only Up was sent. It takes a name or an index.
        Assert.True(pad.ActionPressed("Up") && pad.ActionPressed(4) && !pad.ActionPressed("Fire"));
    }

    [Fact]
    public void AnIndexAtTheTablesLengthLogsTheWarningAndSendsNothing()
    {
        using var log = Log.Capture();
        using var rig = new Rig<DesktopControllerInput>();
        // The table has ten entries, so 9 is the last valid index and 10 the first one outside it.
        rig.Controller.triggerKeyStick = Actions.Length;
        rig.Script.Press(MouseButton.Left);
        rig.Host.Step(2);
        Assert.Empty(rig.Received);
        Assert.Contains(log.Messages, m => m == "Trigger key index (10) out of range (10)");
    }

    /// <summary>
    /// A plain VRInput has no device behind it: asking for the layout throws, while the button and
    /// hand queries answer false.
    /// </summary>
    [Fact]
    public void WithoutADeviceSourceTheLayoutCannotBeAsked()
    {
        using var rig = new Rig<DesktopControllerInput>();
        var bare = rig.Controller.SceneObject.AddComponent<VRInput>();
        Assert.Throws<InvalidOperationException>(() => bare.hmdType);
        Assert.False(bare.TriggerPressed || bare.LeftHand);
    }

    /// <summary>
    /// The gate opens only when there is an owner, its received flush number has reached the
    /// pending one (4 is too early for 5), and the cool-down has passed.
    /// </summary>
    [Fact]
    public void CanSwapWaitsForTheOwnersFlushNumberAndTheCoolDown()
    {
        using var rig = new Rig<DesktopControllerInput>();
        var owner = new SceneObject("Gun").AddComponent<PropShell>();
        var gate = new VRInteractor { pendingNetFlushID = 5 };
        rig.Host.Step();
        Assert.False(gate.CanSwap(null));
        owner.netStateFlushID_recv = 4;
        Assert.False(gate.CanSwap(owner));
        owner.netStateFlushID_recv = 5;
        Assert.True(gate.CanSwap(owner));
        gate.nextCanSwapTime = Engine.Timing.Time.UnscaledTime + 1f;
        Assert.False(gate.CanSwap(owner));
        var until = gate.nextCanSwapTime;
        // One second at 0.1 s a frame takes about ten frames. The wait runs until the time is past
        // the limit, not merely equal to it.
        rig.Host.StepUntil(() => Engine.Timing.Time.UnscaledTime > until, 200);
        Assert.True(gate.CanSwap(owner));
        gate.CleanUp();
        Assert.Equal((0f, 0u), (gate.nextCanSwapTime, gate.pendingNetFlushID));
    }

    [Fact]
    public void TheEventBusLivesOnThePersistentSetOnce_AndASendDuringARemovalSkipsNoOne()
    {
        using var rig = new Rig<DesktopControllerInput>();
        var heard = new List<string>();
        // Declared before the lambda is assigned, so that the listener can name itself in its own
        // removal.
        Action<object[]>? first = null;
        first = p =>
        {
            heard.Add("first " + p[0]);
            // Removes itself while the send is still under way; the second listener must get "a"
            // all the same, and only it gets "b".
            VREvent.Remove("Pose", first!);
        };
        VREvent.Listen("Pose", first);
        VREvent.Listen("Pose", p => heard.Add("second " + p[0]));
        var bus = VREvent.instance;
        Assert.Same(bus, VREvent.instance);
        Assert.Equal("EventManager", bus.SceneObject.Name);
        Assert.Same(Engine.Scenes.SceneManager.PersistentScene, bus.SceneObject.Scene);

        VREvent.Send("Pose", ["a"]);
        VREvent.Send("Pose", ["b"]);
        // A name without listeners is accepted and does nothing.
        VREvent.Send("Nobody", ["c"]);
        Assert.Equal(["first a", "second a", "second b"], heard);
        SceneObject.DestroyImmediate(bus.SceneObject);
        Assert.False(VREvent.HasInstance);
    }

    /// <summary>
    /// Both objects start in the opposite of their expected state, so the switch has to change each
    /// one.
    /// </summary>
    [Fact]
    public void OnTheDesktopTheDesktopRuntimesObjectsAreSwitchedOnAndTheOthersOff()
    {
        using var rig = new Rig<DesktopControllerInput>();
        var desktop = new SceneObject("Desktop Only");
        desktop.SetActive(false);
        var other = new SceneObject("Standalone Only");
        var switcher = new SceneObject("Switch").AddComponent<EnableOnHMD>();
        switcher.desktopRuntimeEnable.Add(desktop);
        // An empty entry in the list must be passed over without stopping the rest.
        switcher.desktopRuntimeEnable.Add(null);
        switcher.otherRuntimeEnable.Add(other);
        rig.Host.Step();
        Assert.True(desktop.ActiveSelf);
        Assert.False(other.ActiveSelf);
    }

    /// <summary>A headless loop with scripted input and one controller whose actions a receiver on its object records.</summary>
    private sealed class Rig<T> : IDisposable
        where T : VRInput, new()
    {
        /// <summary>
        /// Script and Received are set by their initialisers before this body runs, so the host can
        /// already take the one and the receiver the other.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1, Input = new InputSystem(Script) });
            var holder = new SceneObject("Right Controller");
            Controller = holder.AddComponent<T>();
            Controller.VRActions = Actions;
            (Controller.triggerKeyStick, Controller.gripKeyStick, Controller.menuKeyStick, Controller.AXKeyStick) = (0, 1, 2, 3);
            (Controller.padLeftStick, Controller.padRightStick, Controller.padBottomStick, Controller.padTopStick) = (4, 5, 6, 7);
            (Controller.padTouchStick, Controller.padCentreStick) = (8, 9);
            // The receiver sits on the controller's own object, where the actions are sent, and
            // shares the rig's list, so tests read the names straight from the rig.
            holder.AddComponent<Receiver>().Received = Received;
        }

        public ScriptedInputSource Script { get; } = new();

        public HeadlessHost Host { get; }

        public T Controller { get; }

        public List<string> Received { get; } = [];

        public void Dispose() => Host.Dispose();
    }

    private sealed class Receiver : Component
    {
        public List<string> Received { get; set; } = [];

        public void InputReceived(string action) => Received.Add(action);
    }
}
