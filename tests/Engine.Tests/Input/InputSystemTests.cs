/*
 * Checks how InputSystem turns a source's raw state into per-frame input: down, held and up edges,
 * mouse movement, actions, gamepads, and behaviour when the source is missing or fails. A test
 * changes the scripted source, steps the headless host so that the source is read once for the
 * frame, and then asks the static Input class. Because Input is static and answers for the current
 * host, a test creates its host before defining actions and disposes it at the end.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// The source is returned with the host because calls made on it between steps are what the
    /// next step reads.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Script) CreateHost()
    {
        var script = new ScriptedInputSource();
        return (new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(script) }), script);
    }

    [Fact]
    public void KeysReportDownOnTheFirstFrame_HeldAfter_UpOnRelease()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var seen = new List<(bool Held, bool Down, bool Up)>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => seen.Add((Engine.Input.Input.GetKey(Key.Space), Engine.Input.Input.GetKeyDown(Key.Space), Engine.Input.Input.GetKeyUp(Key.Space))));
        // Held for frames 2 and 3. Down is true only in 2, and up only in 4, where the key no
        // longer counts as held.
        script.At(2, s => s.Press(Key.Space)).At(4, s => s.Release(Key.Space));
        host.Step(5);
        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void ATapLastsOneFrame_AndMouseMovementIsPerFrame()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // Moves made before one step add up: (5,2) + (1,1) = (6,3). The scroll is reported on its
        // own.
        script.Tap(MouseButton.Left).MoveMouse(new Vector2(5f, 2f)).MoveMouse(new Vector2(1f, 1f)).Scroll(new Vector2(0f, 1f));
        host.Step();
        Assert.True(Engine.Input.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(6f, 3f), Engine.Input.Input.MouseDelta);
        Assert.Equal(new Vector2(6f, 3f), Engine.Input.Input.MousePosition);
        Assert.Equal(new Vector2(0f, 1f), Engine.Input.Input.MouseScrollDelta);
        // The tap ends by itself in the second frame. Movement and scroll return to zero, while
        // the position stays where the moves left it.
        host.Step();
        Assert.True(Engine.Input.Input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseDelta);
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseScrollDelta);
        Assert.Equal(new Vector2(6f, 3f), Engine.Input.Input.MousePosition);
    }

    [Fact]
    public void ComponentsReadTheSameInputInUpdateAndLateUpdate()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // The object is created after the host so that it runs in that host's loop.
        var reader = new SceneObject("reader").AddComponent<DownReader>();
        script.At(2, s => s.Tap(Key.Enter));
        host.Step(3);
        Assert.Equal([(false, false), (true, true), (false, false)], reader.Seen);
    }

    [Fact]
    public void AnActionIsPressedByAnyBinding_WithAxesPastTheirThreshold()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // The trigger's threshold decides only whether the action is pressed: at 0.5 the value
        // already reads 0.5, but the action stays unpressed until the axis passes 0.6.
        var fire = Engine.Input.Input.DefineAction("Fire", InputBinding.For(Key.F), InputBinding.For(MouseButton.Left), InputBinding.For(GamepadAxis.RightTrigger, threshold: 0.6f));
        // The rows run in order on one host, so input carries over from row to row. That is why
        // the mouse row begins with ReleaseAll: F would otherwise still hold the action down.
        var cases = new (Action<ScriptedInputSource> Setup, bool Pressed, float Value)[]
        {
            (s => { }, false, 0f),
            (s => s.Press(Key.F), true, 1f),
            (s => s.ReleaseAll().Press(MouseButton.Left), true, 1f),
            (s => s.ReleaseAll().SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f), false, 0.5f),
            (s => s.SetGamepadAxis(GamepadAxis.RightTrigger, 0.75f), true, 0.75f),
            (s => s.ReleaseAll(), false, 0f),
        };
        foreach (var (setup, pressed, value) in cases)
        {
            setup(script);
            host.Step();
            Assert.Equal(pressed, fire.IsPressed);
            Assert.Equal(value, fire.Value, 4);
            Assert.Equal(pressed, Engine.Input.Input.GetButton("Fire"));
        }

        // An unknown name reads as not pressed and does not throw.
        Assert.False(Engine.Input.Input.GetButton("No such action"));
    }

    [Fact]
    public void DefiningAnActionAgainRebindsTheSameAction()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var jump = Engine.Input.Input.DefineAction("Jump", InputBinding.For(Key.Space));
        var again = Engine.Input.Input.DefineAction("Jump", InputBinding.For(Key.J));
        // A reference kept from the first definition goes on working after a rebind. Space must
        // then do nothing, which shows that the new bindings replace the old ones instead of
        // joining them.
        Assert.Same(jump, again);
        script.Press(Key.Space);
        host.Step();
        Assert.False(jump.IsPressed);
        script.Press(Key.J);
        host.Step();
        Assert.True(jump.WasPressedThisFrame);
    }

    [Fact]
    public void GamepadButtonsAndAxesAreReadPerPad()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // Setting a state on pad 1 is enough to make it count as connected, while pad 0 stays
        // absent. The axis value -2 is limited to -1 by the time it is read.
        script.SetGamepadButton(GamepadButton.FaceDown, true, pad: 1).SetGamepadAxis(GamepadAxis.LeftX, -2f, pad: 1);
        host.Step();
        Assert.False(Engine.Input.Input.IsGamepadConnected(0));
        Assert.True(Engine.Input.Input.IsGamepadConnected(1));
        Assert.True(Engine.Input.Input.GetGamepadButtonDown(GamepadButton.FaceDown, 1));
        Assert.False(Engine.Input.Input.GetGamepadButton(GamepadButton.FaceDown, 0));
        Assert.Equal(-1f, Engine.Input.Input.GetGamepadAxis(GamepadAxis.LeftX, 1));
        // A pad number beyond the connected ones reads as not pressed.
        Assert.False(Engine.Input.Input.GetGamepadButton(GamepadButton.FaceDown, 9));
    }

    [Fact]
    public void WithoutAnInputSystemNothingIsPressed()
    {
        // No input system is given, yet queries and DefineAction must still answer, so game code
        // needs no check for this case.
        using var host = new HeadlessHost();
        host.Step();
        Assert.False(Engine.Input.Input.GetKey(Key.A));
        Assert.Equal(0, Engine.Input.Input.TouchCount);
        Assert.NotNull(Engine.Input.Input.DefineAction("Anything", InputBinding.For(Key.A)));
    }

    [Fact]
    public void AFailingSourceIsLoggedAndLeavesNothingPressed()
    {
        // Capturing starts before the host runs, so the message logged during the failing step is
        // included.
        using var capture = Log.Capture();
        var source = new FailingSource();
        using var host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(source) });
        host.Step();
        Assert.True(Engine.Input.Input.GetKey(Key.A));
        // A was held in the frame before. It must read as released after the failure, or a lost
        // device would leave the key stuck down. The exception must not leave Step either.
        source.Fail = true;
        host.Step();
        Assert.False(Engine.Input.Input.GetKey(Key.A));
        Assert.True(capture.Contains(LogLevel.Exception, "Input source"));
    }

    [Fact]
    public void PollingWithActionsAndTheStandInsAllocatesNothing()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        Engine.Input.Input.DefineAction("Fire", InputBinding.For(Key.F), InputBinding.For(GamepadAxis.RightTrigger));
        script.Press(Key.W).Press(MouseButton.Left).SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        // These steps run before measuring, so that allocations made only once, on first use, are
        // not counted.
        host.Step(5);
        ThreadAllocations.AssertNone(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                // Moves the mouse in each measured frame so that the polled state really changes.
                script.MoveMouse(new System.Numerics.Vector2(1f, 0f));
                host.Step();
            }
        });
        // Shows that the movement reached the rig and that the measured loop did real work.
        Assert.True(Engine.Input.Input.Rig.Yaw > 0f);
    }

    [Fact]
    public void EveryKeyHasAWindowKey()
    {
        // The map is indexed by the numeric value of Key, and Null marks an entry without a window
        // key. None is left out because it stands for no key. The two spot checks would catch a
        // digit or keypad block that is filled but shifted.
        var map = RaylibInputSource.BuildKeyMap();
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && map[(int)k] == Raylib_cs.KeyboardKey.Null);
        Assert.Empty(unmapped);
        Assert.Equal(Raylib_cs.KeyboardKey.Zero, map[(int)Key.Alpha0]);
        Assert.Equal(Raylib_cs.KeyboardKey.Kp9, map[(int)Key.Keypad9]);
    }

    /// <summary>
    /// Pairs what Update saw with what LateUpdate sees in the same frame. Update only stores its
    /// reading, and LateUpdate adds one entry, so Seen grows by one per frame.
    /// </summary>
    private sealed class DownReader : Component
    {
        private bool downInUpdate;

        public List<(bool Update, bool Late)> Seen { get; } = [];

        protected override void Update() => downInUpdate = Engine.Input.Input.GetKeyDown(Key.Enter);

        protected override void LateUpdate() => Seen.Add((downInUpdate, Engine.Input.Input.GetKeyDown(Key.Enter)));
    }

    /// <summary>
    /// Holds A down until Fail is set, then throws before writing anything to the snapshot.
    /// </summary>
    private sealed class FailingSource : IInputSource
    {
        public bool Fail { get; set; }

        public void Read(InputSnapshot snapshot)
        {
            if (Fail)
            {
                throw new InvalidOperationException("device gone");
            }

            snapshot[Key.A] = true;
        }
    }
}
