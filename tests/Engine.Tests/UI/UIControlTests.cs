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
        var renderer = new NullRenderBackend(1280, 720) { CollectsFrames = true };
        var host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(mouse), Renderer = renderer });
        return (host, mouse, renderer);
    }

    private static void Click(HeadlessHost host, ScriptedInputSource mouse, Vector2 at)
    {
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
        var (_, under, _) = Button("under", new Vector2(10f, 10f));
        var (_, over, _) = Button("over", new Vector2(50f, 10f), sortOrder: 5);
        var (_, off, offPanel) = Button("off", new Vector2(10f, 200f), sortOrder: 9);
        var presses = new List<string>();
        under.onClick.AddListener(() => presses.Add("under"));
        over.onClick.AddListener(() => presses.Add("over"));
        off.onClick.AddListener(() => presses.Add("off"));
        host.Step();

        Click(host, mouse, new Vector2(70f, 30f));
        Click(host, mouse, new Vector2(20f, 30f));
        Click(host, mouse, new Vector2(500f, 500f));
        over.Interactable = false;
        Click(host, mouse, new Vector2(70f, 30f));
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

        Click(host, mouse, new Vector2(150f, 120f));
        Assert.True(drop.IsExpanded);

        // The third option lies two heights below the first, under the face.
        Click(host, mouse, new Vector2(150f, 100f + (40f * 3) + 20f));
        Assert.False(drop.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal(2, drop.Value);
        Assert.Equal("gamma", caption.Text);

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
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        Assert.Equal("as authored", label.Text);

        localized.Term = "REGION_EU";
        Assert.Equal("Europe", label.Text);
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
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, image.BorderColor.A);
        Assert.Equal(0f, fill.BackgroundColor.A);

        animation.PlayAppear();
        host.Step(3);
        Assert.InRange(animation.Visibility, 0.4f, 0.6f);
        animation.PlayDisappear();
        host.Step();
        Assert.InRange(animation.Visibility, 0.2f, 0.4f);
        animation.PlayAppear();
        host.Step(10);
        Assert.Equal(1f, animation.Visibility);
        Assert.Equal(0.8f, image.Color.A, 3);
        Assert.Equal(0.5f, image.BorderColor.A, 3);
        Assert.Equal(0.8f, fill.BackgroundColor.A, 3);
        Assert.Equal(1f, fill.Color.A, 3);
    }
}
