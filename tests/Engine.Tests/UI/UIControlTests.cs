/*
 * Drives the overlay controls the way a player would: a scripted mouse and keyboard feed a
 * headless host, and the tests read back events, control state and drawn widgets. CreateHost wires
 * the input and a frame-collecting renderer together, Button builds a panel with a button on it,
 * and Click spends two frames on a press and a release. Input is scripted first and takes effect
 * on the next host.Step. Many tests step once after building their controls, before the first
 * input.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIControlTests
{
    private static (HeadlessHost Host, ScriptedInputSource Mouse, NullRenderBackend Renderer) CreateHost()
    {
        var mouse = new ScriptedInputSource();
        // The size is the screen that the expected rectangles are worked out from, and
        // CollectsFrames lets a test read the widgets of the last frame.
        var renderer = new NullRenderBackend(1280, 720) { CollectsFrames = true };
        var host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(mouse), Renderer = renderer });
        return (host, mouse, renderer);
    }

    private static void Click(HeadlessHost host, ScriptedInputSource mouse, Vector2 at)
    {
        // Press and release go into separate frames, so the controls see the button down for one
        // frame and up in the next, and the following click starts from a released button.
        mouse.SetMousePosition(at).Press(MouseButton.Left);
        host.Step();
        mouse.Release(MouseButton.Left);
        host.Step();
    }

    private static (SceneObject Object, UIButton Button, OverlayPanel Panel) Button(string name, Vector2 position, int sortOrder = 0, Transform? parent = null)
    {
        var item = new SceneObject(name);
        if (parent is not null)
        {
            item.Transform.SetParent(parent, false);
        }

        // The button takes its clickable area from this panel: 100 by 40, with Position as the top
        // left corner under the default anchor.
        var panel = item.AddComponent<OverlayPanel>();
        panel.Position = position;
        panel.Size = new Vector2(100f, 40f);
        panel.SortOrder = sortOrder;
        return (item, item.AddComponent<UIButton>(), panel);
    }

    [Fact]
    public void AWidgetInItsParentIsPlacedFromTheParentsRectangleAndDrawnThere()
    {
        var (host, _, renderer) = CreateHost();
        using var _ = host;
        var list = new SceneObject("list");
        var frame = list.AddComponent<OverlayPanel>();
        frame.Anchor = OverlayAnchor.TopRight;
        frame.Position = new Vector2(-16f, 240f);
        frame.Size = new Vector2(272f, 200f);
        // The frame is anchored top right, so its left edge is 1280 - 16 - 272 = 992. The entry
        // sits 105 below the frame's top: 240 + 105 = 345.
        var (_, _, entry) = Button("entry", new Vector2(0f, 105f), parent: list.Transform);
        entry.InParent = true;
        var textHolder = new SceneObject("text");
        textHolder.Transform.SetParent(entry.Transform, false);
        var text = textHolder.AddComponent<OverlayText>();
        text.InParent = true;
        text.Anchor = OverlayAnchor.Right;
        text.Text = "23";

        host.Step();

        Assert.Equal(new OverlayRect(1280f - 16f - 272f, 240f, 272f, 200f), frame.GetRect(1280, 720));
        Assert.Equal(new OverlayRect(992f, 345f, 100f, 40f), entry.GetRect(1280, 720));
        var drawn = renderer.LastFrame.Widgets.Span.ToArray();
        // Single also proves that exactly one text was drawn. Its container is the entry's
        // rectangle, not the list's: a widget in its parent is placed from the nearest one, two
        // levels deep here.
        var textDraw = drawn.Single(w => w.Kind == WidgetKind.Text);
        Assert.Equal(new OverlayRect(992f, 345f, 100f, 40f), textDraw.Container);
        Assert.Equal("23", textDraw.Text);

        // Without the switch the position is the screen's, as before.
        entry.InParent = false;
        Assert.Equal(new OverlayRect(0f, 105f, 100f, 40f), entry.GetRect(1280, 720));
    }

    [Fact]
    public void AClickPressesTheTopmostPressableButtonUnderThePointerOnly()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        // "under" covers x 10 to 110 and "over" x 50 to 150, both at y 10 to 50, so they overlap
        // from 50 to 110. The sort order decides there.
        var (_, under, _) = Button("under", new Vector2(10f, 10f));
        var (_, over, _) = Button("over", new Vector2(50f, 10f), sortOrder: 5);
        var (_, off, offPanel) = Button("off", new Vector2(10f, 200f), sortOrder: 9);
        var presses = new List<string>();
        under.onClick.AddListener(() => presses.Add("under"));
        over.onClick.AddListener(() => presses.Add("over"));
        off.onClick.AddListener(() => presses.Add("off"));
        host.Step();

        // In the overlap only "over" is pressed; at x 20 only "under" lies below the pointer; at
        // (500, 500) there is nothing.
        Click(host, mouse, new Vector2(70f, 30f));
        Click(host, mouse, new Vector2(20f, 30f));
        Click(host, mouse, new Vector2(500f, 500f));
        // A button that is not interactable does not block the pointer: the same click in the
        // overlap now reaches "under".
        over.Interactable = false;
        Click(host, mouse, new Vector2(70f, 30f));
        // With its panel disabled the button cannot be pressed, although the click lies inside its
        // rectangle. Calling Press directly is refused as well and returns false.
        offPanel.Enabled = false;
        Click(host, mouse, new Vector2(20f, 210f));

        Assert.Equal(["over", "under", "under"], presses);
        Assert.False(off.Press());
    }

    [Fact]
    public void ADropDownOpensItsOptionsBelowAndAClickOnOneChoosesIt()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var (item, _, face) = Button("drop", new Vector2(100f, 100f));
        var drop = item.AddComponent<UIDropdown>();
        drop.AddOptions(["alpha", "beta", "gamma"]);
        var chosen = new List<int>();
        drop.onValueChanged.AddListener(chosen.Add);
        host.Step();
        var caption = item.GetComponentInChildren<OverlayText>()!;
        Assert.Equal("alpha", caption.Text);

        // Inside the face, which covers 100 to 200 across and 100 to 140 down. This click only
        // opens the list and raises no event.
        Click(host, mouse, new Vector2(150f, 120f));
        Assert.True(drop.IsExpanded);

        // The third option lies two heights below the first, under the face.
        Click(host, mouse, new Vector2(150f, 100f + (40f * 3) + 20f));
        Assert.False(drop.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal(2, drop.Value);
        Assert.Equal("gamma", caption.Text);

        // Removing the options also clears the caption, so it does not go on showing "gamma".
        drop.ClearOptions();
        Assert.Empty(drop.Options);
        Assert.Equal("", caption.Text);
    }

    [Fact]
    public void ALocalizedTextShowsItsTermInTheCurrentLanguageAndKeepsItsTextWithoutOne()
    {
        var (host, _, _) = CreateHost();
        using var _ = host;
        Engine.Localization.Localization.Table.SetTranslation("English", "REGION_EU", "Europe");
        var label = new SceneObject("label").AddComponent<OverlayText>();
        label.Text = "as authored";
        // Without a term the component leaves the authored text alone.
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        Assert.Equal("as authored", label.Text);

        localized.Term = "REGION_EU";
        Assert.Equal("Europe", label.Text);
        // A term with no translation is shown as it is, which makes the gap visible on screen.
        // Each change of Term reaches the label at once, without a frame in between.
        localized.Term = "REGION_UNTRANSLATED";
        Assert.Equal("REGION_UNTRANSLATED", label.Text);
    }

    [Fact]
    public void AnAppearingIconFadesInWithItsBorderAndItsBarsBackgroundAndADisappearInterruptsItFromWhereItStands()
    {
        var (host, _, _) = CreateHost();
        using var _ = host;
        var icon = new SceneObject("icon");
        var image = icon.AddComponent<OverlayPanel>();
        image.Color = new Color(1f, 1f, 1f, 0.8f);
        image.BorderColor = new Color(0f, 0f, 0f, 0.5f);
        var bar = new SceneObject("bar");
        bar.Transform.SetParent(icon.Transform);
        var fill = bar.AddComponent<OverlayProgressBar>();
        var animation = icon.AddComponent<UIAnimation>();
        animation.Duration = 0.1f;
        // The fade hides its widgets as soon as the component is added, before any frame, so
        // nothing flashes up at full alpha.
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, image.BorderColor.A);
        Assert.Equal(0f, fill.BackgroundColor.A);

        animation.PlayAppear();
        host.Step(3);
        // A range, because this host runs at its default frame step; three frames bring the 0.1 s
        // fade to about half.
        Assert.InRange(animation.Visibility, 0.4f, 0.6f);
        animation.PlayDisappear();
        host.Step();
        // One frame back from about 0.5. Had the disappearance started from full visibility, the
        // value would still be above 0.4.
        Assert.InRange(animation.Visibility, 0.2f, 0.4f);
        animation.PlayAppear();
        host.Step(10);
        Assert.Equal(1f, animation.Visibility);
        // Visibility scales each colour's own alpha instead of replacing it: at 1 the image is
        // back at its authored 0.8 and the border at 0.5.
        Assert.Equal(0.8f, image.Color.A, 3);
        Assert.Equal(0.5f, image.BorderColor.A, 3);
        Assert.Equal(0.8f, fill.BackgroundColor.A, 3);
        Assert.Equal(1f, fill.Color.A, 3);
    }

    [Fact]
    public void AToggleFlipsOnAClickAndShowsItsCheckMark_SetWithoutNotificationRaisesNothing()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var item = new SceneObject("switch");
        var box = item.AddComponent<OverlayPanel>();
        box.Position = new Vector2(40f, 40f);
        box.Size = new Vector2(30f, 30f);
        var toggle = item.AddComponent<UIToggle>();
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        host.Step();
        // The test never sets a check mark; the toggle has one of its own by now, disabled while
        // the toggle is off.
        Assert.False(toggle.Checkmark!.Enabled);

        // The centre of the box, which spans 40 to 70 both ways.
        Click(host, mouse, new Vector2(55f, 55f));
        Assert.True(toggle.isOn);
        Assert.True(toggle.Checkmark.Enabled);
        Click(host, mouse, new Vector2(55f, 55f));
        // Turns the toggle on silently after the second click turned it off. The check mark still
        // follows, and the repeated call changes nothing.
        toggle.SetIsOnWithoutNotify(true);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.Checkmark.Enabled);
        // It is already on, so this raises nothing; the next line does change the state and raises
        // false.
        toggle.isOn = true;
        toggle.isOn = false;
        toggle.Interactable = false;
        Click(host, mouse, new Vector2(55f, 55f));

        // A click, a click, then only the set through isOn that changed the state.
        Assert.Equal([true, false, false], changes);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void ASliderFollowsADragAcrossItsBarAndStaysAtItsEndsBeyondThem()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var item = new SceneObject("volume");
        var bar = item.AddComponent<OverlayProgressBar>();
        bar.Position = new Vector2(100f, 200f);
        bar.Size = new Vector2(200f, 20f);
        var slider = item.AddComponent<UISlider>();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        host.Step();

        // The bar runs from x 100 to 300, so x 150 gives (150 - 100) / 200 = 0.25, and the press
        // alone sets the value.
        mouse.SetMousePosition(new Vector2(150f, 210f)).Press(MouseButton.Left);
        host.Step();
        Assert.True(slider.IsDragging);
        // Far below the bar, yet the drag goes on: once it has begun only x counts, and 250 gives
        // 0.75.
        mouse.SetMousePosition(new Vector2(250f, 300f));
        host.Step();
        // Beyond the right end the value is held at 1. The release that follows keeps it and
        // raises no further event.
        mouse.SetMousePosition(new Vector2(900f, 10f));
        host.Step();
        mouse.Release(MouseButton.Left);
        host.Step();
        Assert.False(slider.IsDragging);

        // Outside the bar a move without a press changes nothing; the bar shows the value.
        mouse.SetMousePosition(new Vector2(120f, 210f));
        host.Step();
        Assert.Equal([0.25f, 0.75f, 1f], values);
        Assert.Equal(1f, bar.Value);
        slider.SetValueWithoutNotify(0.4f);
        // NaN is taken as 0. That differs from the 0.4 set silently before, so the event is raised
        // once, with 0.
        slider.Value = float.NaN;
        Assert.Equal([0.25f, 0.75f, 1f, 0f], values);
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void AnInputFieldTakesTheKeyboardOnAClickAndTypingBackspaceAndEnterEditItsText()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var item = new SceneObject("name");
        var box = item.AddComponent<OverlayPanel>();
        box.Position = new Vector2(300f, 300f);
        box.Size = new Vector2(200f, 30f);
        var field = item.AddComponent<UIInputField>();
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();

        // Typed before the field has the keyboard: ignored.
        mouse.Type("zz");
        host.Step();
        Click(host, mouse, new Vector2(350f, 310f));
        Assert.True(field.IsFocused);
        // While the field has the focus it claims the keyboard for the whole input system; the
        // claim must be gone once the edit ends.
        Assert.True(host.Loop.InputSystem.Current.KeyboardClaimed);
        mouse.Type("Kai");
        host.Step();
        // The trailing underscore is the caret. It shows only during the edit and is not part of
        // the field's Text.
        Assert.Equal("Kai_", field.TextComponent!.Text);
        mouse.Tap(Key.Backspace);
        // Two frames, yet one letter goes: a single tap deletes once.
        host.Step(2);
        // "Ka" leaves room for four of the six characters allowed, so "ra 9" is taken and the
        // second 9 and the x are dropped.
        mouse.Type("ra 99x");
        host.Step();
        mouse.Tap(Key.Enter);
        host.Step();

        // One change a frame: the three letters typed in one frame, the Backspace, then what the limit leaves room for.
        Assert.Equal(["Kai", "Ka", "Kara 9"], changes);
        Assert.Equal("Kara 9", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["Kara 9"], ends);
        Assert.Equal("Kara 9", field.TextComponent.Text);

        // A click elsewhere ends an edit too; a masked field shows stars.
        field.Masked = true;
        // Refocuses the field. The click outside it then raises onEndEdit again although the text
        // is unchanged, and the six characters show as six stars.
        Click(host, mouse, new Vector2(350f, 310f));
        Click(host, mouse, new Vector2(10f, 700f));
        Assert.Equal(["Kara 9", "Kara 9"], ends);
        Assert.Equal("******", field.TextComponent.Text);
        Assert.False(host.Loop.InputSystem.Current.KeyboardClaimed);
    }

    [Fact]
    public void AClickOnAControlIsNotTheRightTriggers_AClickElsewhereIs_AndACapturedPointerPressesNothing()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var (_, button, _) = Button("fire?", new Vector2(10f, 10f));
        var presses = 0;
        button.onClick.AddListener(() => presses++);
        var triggers = new List<(bool Pressed, bool Down, bool Up)>();
        // Samples the trigger once a frame before the updates, so each entry in the list stands
        // for one frame.
        host.Loop.AddHook(FrameHook.BeforeUpdate, () =>
        {
            var trigger = Engine.Input.Input.Rig.RightHand.Trigger;
            triggers.Add((trigger.IsPressed, trigger.WasPressedThisFrame, trigger.WasReleasedThisFrame));
        });
        host.Step();
        // Drops what was sampled while setting up, so the list holds only the frames that follow.
        triggers.Clear();

        // Held over the button for two frames, then let go: the trigger never moves, the raw button does.
        mouse.SetMousePosition(new Vector2(20f, 20f)).Press(MouseButton.Left);
        host.Step(2);
        Assert.True(Engine.Input.Input.GetMouseButton(MouseButton.Left));
        Assert.True(Engine.Input.Input.IsMouseButtonClaimed(MouseButton.Left));
        mouse.Release(MouseButton.Left);
        host.Step();
        // Two held frames and the release frame: a click claimed by a control never reaches the
        // trigger, not even as a release.
        Assert.Equal([(false, false, false), (false, false, false), (false, false, false)], triggers);

        triggers.Clear();
        Click(host, mouse, new Vector2(600f, 600f));
        // Over empty space the same two-frame click gives a press edge, then a release edge.
        Assert.Equal([(true, true, false), (false, false, true)], triggers);

        Engine.Input.Input.CursorCaptured = true;
        Click(host, mouse, new Vector2(20f, 20f));
        // The one press comes from the first click; with the cursor captured, the click over the
        // button adds none.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void ADropDownShowsAChosenOptionOnItsCaptionWithoutRaisingItsEvent()
    {
        var (host, _, _) = CreateHost();
        using var _ = host;
        var (item, _, _) = Button("drop", new Vector2(100f, 100f));
        var drop = item.AddComponent<UIDropdown>();
        drop.AddOptions(["easy", "normal", "hard"]);
        var chosen = new List<int>();
        drop.onValueChanged.AddListener(chosen.Add);
        host.Step();

        drop.SetValueWithoutNotify(2);
        Assert.Equal("hard", drop.CaptionText!.Text);
        // Overwrites the caption so that "normal" below can only come from Select writing it
        // again.
        drop.CaptionText.Text = "custom";
        drop.Select(1);
        Assert.Equal("normal", drop.CaptionText.Text);
        // Only Select raised the event; SetValueWithoutNotify(2) left no entry.
        Assert.Equal([1], chosen);
    }

    [Fact]
    public void FramesOfControlsBeingDraggedAndFadedAllocateNothing()
    {
        var (host, mouse, _) = CreateHost();
        using var _ = host;
        var panel = new SceneObject("options");
        var fade = panel.AddComponent<UIAnimation>();
        fade.Duration = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            var (item, _, _) = Button("button " + i, new Vector2(10f, 300f + (i * 30f)), parent: panel.Transform);
            item.AddComponent<LocalizedText>();
        }

        var bar = new SceneObject("volume");
        bar.Transform.SetParent(panel.Transform);
        var face = bar.AddComponent<OverlayProgressBar>();
        face.Position = new Vector2(400f, 100f);
        face.Size = new Vector2(200f, 20f);
        var slider = bar.AddComponent<UISlider>();
        var moved = 0f;
        slider.onValueChanged.AddListener(v => moved = v);
        host.Step();
        mouse.SetMousePosition(new Vector2(410f, 110f)).Press(MouseButton.Left);
        // Starts the drag and lets first-time work happen before allocations are counted.
        host.Step(3);

        ThreadAllocations.AssertNone(
            () =>
            {
                for (var i = 0; i < 60; i++)
                {
                    // Moves by +3 and -2 in turn, so the slider's value changes in every frame
                    // while the pointer drifts only about 30 to the right and stays on the bar.
                    mouse.MoveMouse(new Vector2((i & 1) == 0 ? 3f : -2f, 0f));
                    if (i % 20 == 0)
                    {
                        // Appear at frames 0, 20 and 40, disappear at 10, 30 and 50, so the fade
                        // keeps being turned round during the measurement.
                        fade.PlayAppear();
                    }
                    else if (i % 20 == 10)
                    {
                        fade.PlayDisappear();
                    }

                    host.Step();
                }
            },
            "Sixty frames of a slider drag under a fading panel of buttons");
        // Guards against an empty pass: without a drag that reached the slider, the frames would
        // allocate nothing for the wrong reason.
        Assert.True(moved > 0f);
    }
}
