/*
 * Tests the interface flows through a headless host with a scripted mouse and a renderer that
 * supplies only a window size. Frames last 0.05 s, so the popup's 0.1 s fade needs two of them,
 * and the tests step three to be past its end. Popup and Button build the scene, Click sends a
 * press and a release through the input system, and the results are read from the popup, UIFlows
 * or the listeners. Objects need a frame after being made or destroyed before the host has taken
 * account of them, which is why a step precedes most checks.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Engine.UI.Flows;

namespace Engine.Tests.UI;

/// <summary>The interface-flow stand-ins: game events, popups with two button callbacks, the graph controller and the orientation detector.</summary>
public class FlowsTests
{
    private static (HeadlessHost Host, ScriptedInputSource Mouse) CreateHost()
    {
        var mouse = new ScriptedInputSource();
        var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.05, Input = new InputSystem(mouse), Renderer = new NullRenderBackend(1280, 720) });
        return (host, mouse);
    }

    /// <summary>
    /// Press and release fall in separate frames so that the interface sees both changes. A click
    /// therefore also moves time on by 0.1 s.
    /// </summary>
    private static void Click(HeadlessHost host, ScriptedInputSource mouse, Vector2 at)
    {
        mouse.SetMousePosition(at).Press(MouseButton.Left);
        host.Step();
        mouse.Release(MouseButton.Left);
        host.Step();
    }

    /// <summary>A popup of the name whose view fades in 0.1 s and holds two buttons, at (100, 100) and (300, 100).</summary>
    private static (UIPopup Popup, SceneObject View) Popup(string name)
    {
        // Made inactive and woken once its fields are set, as a scene's objects are.
        var root = new SceneObject(name);
        root.SetActive(false);
        var view = new SceneObject("View");
        view.Transform.SetParent(root.Transform, false);
        view.AddComponent<OverlayPanel>().Size = new Vector2(600f, 300f);
        view.AddComponent<UIAnimation>().Duration = 0.1f;
        var popup = root.AddComponent<UIPopup>();
        popup.popupName = name;
        popup.firstButton = Button(view, new Vector2(100f, 100f));
        popup.secondButton = Button(view, new Vector2(300f, 100f));
        root.SetActive(true);
        return (popup, view);
    }

    private static UIButton Button(SceneObject parent, Vector2 at)
    {
        var item = new SceneObject("Button");
        item.Transform.SetParent(parent.Transform, false);
        var panel = item.AddComponent<OverlayPanel>();
        panel.Position = at;
        panel.Size = new Vector2(100f, 40f);
        // Draws the button above the view's own panel, which has the default order and covers the
        // same area.
        panel.SortOrder = 1;
        return item.AddComponent<UIButton>();
    }

    [Fact]
    public void APopupFoundByNameShowsAndAPressOfEitherButtonHidesItThenCallsThatButtonsCallbackOnce()
    {
        var (host, mouse) = CreateHost();
        using var _ = host;
        var (popup, view) = Popup("ReviveUIPopUp");
        host.Step();
        Assert.Same(popup, UIFlows.GetPopup("ReviveUIPopUp"));
        Assert.Null(UIFlows.GetPopup("Other"));
        // The popup hides its view when it wakes, so nothing is visible before Show is called.
        Assert.False(view.ActiveSelf);

        var answers = new List<string>();
        popup.SetButtonCallbacks(() => answers.Add("yes"), () => answers.Add("no"));
        popup.Show();
        host.Step(3);
        Assert.True(popup.IsVisible);
        Assert.Equal(UIAnimationState.Appeared, view.GetComponent<UIAnimation>()!.State);

        // The second button spans x 300 to 400 and y 100 to 140, so this point is its middle. The
        // point (150, 120) used later is the middle of the first button.
        Click(host, mouse, new Vector2(350f, 120f));
        Assert.Equal(["no"], answers);
        Assert.False(popup.IsVisible);
        // IsVisible turns false with the press, but the view object is switched off only once its
        // fade has ended. These frames give the fade time to finish.
        host.Step(3);
        Assert.False(view.ActiveSelf);

        // Hidden, its buttons take no press; shown at once, the first button answers.
        Click(host, mouse, new Vector2(150f, 120f));
        Assert.Equal(["no"], answers);
        popup.Show(instantAction: true);
        // With instantAction the fade is skipped: the state is Appeared before any frame has been
        // stepped.
        Assert.Equal(UIAnimationState.Appeared, view.GetComponent<UIAnimation>()!.State);
        host.Step();
        Click(host, mouse, new Vector2(150f, 120f));
        Assert.Equal(["no", "yes"], answers);

        // The popup made last of a name is the one found; a destroyed one is gone.
        var (second, _) = Popup("ReviveUIPopUp");
        host.Step();
        Assert.Same(second, UIFlows.GetPopup("ReviveUIPopUp"));
        // Destruction takes effect in the next frame. The lookup must then fall back to the
        // earlier popup, so making a second one of the same name may not discard the first.
        EngineObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(popup, UIFlows.GetPopup("ReviveUIPopUp"));
    }

    [Fact]
    public void GameEventsReachTheirListenersAtOnceAndTheGraphControllerIsInitialisedInItsFirstFrame()
    {
        var (host, _) = CreateHost();
        using var __ = host;
        var heard = new List<string>();
        UIFlows.GameEventSent.AddListener(heard.Add);
        UIFlows.SendGameEvent("DoneLoading");
        UIFlows.SendGameEvent(string.Empty);
        // No frame has been stepped, so delivery happens inside SendGameEvent. The empty name
        // reaches no listener and leaves the last event and the count, 1, as they were.
        Assert.Equal(["DoneLoading"], heard);
        Assert.Equal(("DoneLoading", 1), (UIFlows.LastGameEvent, UIFlows.GameEventCount));

        var graph = new SceneObject("graph").AddComponent<UIGraphController>();
        Assert.False(graph.Initialized);
        host.Step();
        Assert.True(graph.Initialized);
    }

    /// <summary>Receives the detector's message.</summary>
    private sealed class OrientationTarget : Component
    {
        public List<ScreenOrientation> Heard { get; } = [];

        /// <summary>
        /// Nothing in the test calls this method. The detector is given only the scene object and
        /// delivers its message to this component, so the name and parameter must match what it
        /// sends.
        /// </summary>
        public void OnOrientationDetected(ScreenOrientation orientation) => Heard.Add(orientation);
    }

    [Fact]
    public void TheDetectorReportsLandscapeForAWideWindowOnceAndPortraitWhenTheWindowTurns()
    {
        var (host, _) = CreateHost();
        using var __ = host;
        var target = new SceneObject("hud").AddComponent<OrientationTarget>();
        var detector = new SceneObject("detector").AddComponent<OrientationDetector>();
        detector.targets.Add(target.SceneObject);
        var events = new List<ScreenOrientation>();
        detector.onOrientationDetected.AddListener(events.Add);
        Assert.Equal(ScreenOrientation.Undetected, detector.Orientation);
        // Three frames with the same window size give a single report, since the detector speaks
        // only when the orientation changes.
        host.Step(3);
        Assert.Equal([ScreenOrientation.Landscape], target.Heard);

        // Replacing the renderer is how the test turns the window: width and height change places,
        // from 1280 by 720 to 720 by 1280.
        host.Loop.Renderer = new NullRenderBackend(720, 1280);
        host.Step(2);
        Assert.Equal([ScreenOrientation.Landscape, ScreenOrientation.Portrait], target.Heard);
        Assert.Equal(target.Heard, events);
        // A square window counts as portrait, so landscape requires the width to be greater than
        // the height.
        Assert.Equal(ScreenOrientation.Portrait, OrientationDetector.Of(600, 600));
    }
}
