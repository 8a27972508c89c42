/*
 * Checks input actions from scripted key or pointer to value and event. CreateHost pairs a
 * headless host with a ScriptedInputSource; a test changes the script, calls host.Step so the
 * input is polled, then asserts the action's value or the events collected so far. A change to the
 * script is therefore asserted only after a step. TestControl is the on-screen end of the same
 * path: it sends values to a control path that an action is bound to, and records the pointer
 * events routed to it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Facade = Engine.Input.Input;

namespace Engine.Tests.Input;

public sealed class VectorActionTests
{
    /// <summary>
    /// The script becomes the host's input source, so the caller needs both: the script to press
    /// and move, the host to step and finally to dispose.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Script) CreateHost()
    {
        var script = new ScriptedInputSource();
        var host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(script) });
        SceneManager.CreateScene("input");
        return (host, script);
    }

    [Fact]
    public void FourKeysMakeAUnitVector_AndThePollRaisesPerformedOnEachChangeAndCancelledOnRelease()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var steer = Facade.DefineVectorAction("steer", VectorBinding.Keys(Key.W, Key.S, Key.A, Key.D), VectorBinding.Keys(Key.Up, Key.Down, Key.Left, Key.Right));
        var events = new List<string>();
        // The format rounds to three decimals, so the diagonal's 0.70710… is recorded as 0.707.
        steer.Performed += a => events.Add($"performed {a.Vector2Value.X:0.###},{a.Vector2Value.Y:0.###}");
        steer.Cancelled += a => events.Add($"cancelled {a.Vector2Value.X:0.###},{a.Vector2Value.Y:0.###}");

        script.Press(Key.W);
        host.Step();
        Assert.Equal(new Vector2(0f, 1f), steer.Vector2Value);
        Assert.True(steer.IsPressed && steer.WasPressedThisFrame);
        // Nothing changed since the last poll, so this step must raise no event; the final list
        // holds "performed 0,1" only once.
        host.Step();
        script.Press(Key.D);
        host.Step();
        // W and D together give (1, 1), whose length is √2; scaled to length 1, each part is 1/√2
        // = √0.5.
        Assert.Equal(MathF.Sqrt(0.5f), steer.Vector2Value.X, 5);
        Assert.Equal(1f, steer.Vector2Value.Length(), 5);

        // Opposite keys cancel out; the arrows are a second binding, the longest value wins.
        script.Press(Key.S);
        host.Step();
        Assert.Equal(new Vector2(1f, 0f), steer.Vector2Value);
        // Swapping D for Left between two steps takes the value straight from (1, 0) to (-1, 0).
        // The poll sees no zero in between, so this is one more Performed and no Cancelled.
        script.Release(Key.W).Release(Key.S).Release(Key.D).Press(Key.Left);
        host.Step();
        Assert.Equal(new Vector2(-1f, 0f), steer.Vector2Value);
        script.Release(Key.Left);
        // The first of the two steps cancels the action, and the second shows that an idle action
        // does not cancel again.
        host.Step(2);
        Assert.Equal(Vector2.Zero, steer.Vector2Value);
        Assert.Equal(["performed 0,1", "performed 0.707,0.707", "performed 1,0", "performed -1,0", "cancelled 0,0"], events);
    }

    [Fact]
    public void ADisabledActionIsIdle_LettingGoOfAPressAtOnce_AndReadsAgainOnceEnabled()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var accelerate = Facade.DefineAction("accelerate", InputBinding.For(Key.Space));
        var seen = new List<bool>();
        accelerate.Performed += a => seen.Add(a.ReadValueAsButton());
        accelerate.Cancelled += a => seen.Add(a.ReadValueAsButton());
        script.Press(Key.Space);
        host.Step();
        accelerate.Disable();
        // Asserted before any step: Disable itself lets go of the press and does not wait for the
        // next poll.
        Assert.False(accelerate.IsPressed);
        host.Step(2);
        Assert.False(accelerate.IsPressed);
        Assert.Equal(0f, accelerate.Value);
        // Space was never released in the script, so the step after enabling finds it down and
        // raises Performed again, the last true in the list.
        accelerate.Enable();
        host.Step();
        Assert.True(accelerate.IsPressed);
        Assert.Equal([true, false, true], seen);
    }

    [Fact]
    public void AnOnScreenControlWritesTheActionsValueForTheNextPoll_AndZeroWhenDisabled()
    {
        var (host, _) = CreateHost();
        using var __ = host;
        // The path has to equal TestControl's default path, which is what ties the control to this
        // action.
        var action = Facade.DefineVectorAction("stick", VectorBinding.ForControl("<OnScreen>/test"));
        var control = new SceneObject("control").AddComponent<TestControl>();
        control.Send(new Vector2(0.25f, -0.5f));
        // A sent value waits for the poll, so the action still reads zero until the host steps.
        Assert.Equal(Vector2.Zero, action.Vector2Value);
        host.Step();
        Assert.Equal(new Vector2(0.25f, -0.5f), action.Vector2Value);
        // No zero is sent here; disabling the control is enough for the next poll to drop the
        // value it last wrote.
        control.Enabled = false;
        host.Step();
        Assert.Equal(Vector2.Zero, action.Vector2Value);
        Assert.False(action.IsPressed);
    }

    [Fact]
    public void ThePointerPressedInAControlsAreaGoesToItUntilItLifts_AndAPressElsewhereToNone()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var area = new SceneObject("area");
        var panel = area.AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.BottomLeft;
        panel.Size = new Vector2(400f, 300f);
        var knob = new SceneObject("knob");
        knob.Transform.SetParent(area.Transform, false);
        knob.AddComponent<OverlayPanel>().InParent = true;
        // The control sits on the knob, a child of the area, and still hears presses made in the
        // area.
        var control = knob.AddComponent<TestControl>();
        host.Step();

        // The area is the screen's lower-left 400 × 300 (a 1280 × 720 screen): y from 420 down to 720.
        script.SetMousePosition(new Vector2(100f, 600f)).Press(MouseButton.Left);
        host.Step();
        script.MoveMouse(new Vector2(10f, -5f));
        host.Step();
        // A held pointer that does not move raises no drag, so the list has a single drag entry
        // for three steps.
        host.Step();
        script.Release(MouseButton.Left);
        host.Step();
        // Here x 900 is beyond 400 and y 100 is above 420, so the press belongs to no control; the
        // later move and release add nothing to Heard.
        script.SetMousePosition(new Vector2(900f, 100f)).Press(MouseButton.Left);
        host.Step();
        script.MoveMouse(new Vector2(3f, 3f)).Release(MouseButton.Left);
        host.Step(2);
        Assert.Equal(["down 100,600", "drag 110,595 (10,-5)", "up 110,595"], control.Heard);
    }

    /// <summary>An on-screen control that writes what it is told and notes the pointer events it hears.</summary>
    public sealed class TestControl : OnScreenControl, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Heard { get; } = [];

        public string path { get; set; } = "<OnScreen>/test";

        /// <summary>
        /// The base class reaches the path through this property; the value itself is kept in the
        /// public path, so a test can change it.
        /// </summary>
        protected override string controlPathInternal
        {
            get => path;
            set => path = value;
        }

        /// <summary>
        /// Gives a test a way to write a value as a touched control would, without any pointer
        /// event.
        /// </summary>
        public void Send(Vector2 value) => SendValueToControl(value);

        public void OnPointerDown(PointerEventData eventData) => Heard.Add($"down {eventData.position.X},{eventData.position.Y}");

        public void OnDrag(PointerEventData eventData) => Heard.Add($"drag {eventData.position.X},{eventData.position.Y} ({eventData.delta.X},{eventData.delta.Y})");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add($"up {eventData.position.X},{eventData.position.Y}");
    }
}
