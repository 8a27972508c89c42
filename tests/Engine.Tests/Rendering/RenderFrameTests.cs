/*
 * Checks what a frame's lists hold once the host has gathered the scene: meshes, views, lights,
 * widgets, labels and loose geometry. A test usually builds scene objects, steps the host, and
 * reads the null renderer's LastFrame; a change to the scene shows there only after another step.
 * Camera.Main and Screen are static, and are read directly instead of through the frame. The
 * allocation tests step the host beforehand, so the growth of buffers is not counted.
 * GeometrySourceTests covers components that append their own geometry while enabled.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// The caller must dispose the host. The renderer is handed back so that the test can read
    /// LastFrame after stepping.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Renderer) CreateHost()
    {
        var renderer = new NullRenderBackend { CollectsFrames = true };
        return (new HeadlessHost(new HeadlessHostOptions { Renderer = renderer }), renderer);
    }

    [Fact]
    public void OnlyEnabledRenderersOfActiveObjectsAreDrawn_WithTheirWorldPose()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The parent stands at x 10, so the child's world position becomes (10, 2, 0), which the
        // mesh's matrix must carry.
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var drawn = child.AddComponent<MeshRenderer>();
        drawn.Mesh = PrimitiveMesh.Sphere;
        drawn.Color = Color.Red;

        // Three ways not to be drawn: the renderer itself is off, its object is inactive, or its
        // object is destroyed before the frame is built.
        var disabled = new SceneObject("disabled").AddComponent<MeshRenderer>();
        disabled.Enabled = false;
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<MeshRenderer>();
        inactive.SetActive(false);
        var destroyed = new SceneObject("destroyed");
        destroyed.AddComponent<MeshRenderer>();
        EngineObject.Destroy(destroyed);

        host.Step();
        var meshes = renderer.LastFrame.Meshes;
        Assert.Equal(1, meshes.Count);
        Assert.Equal(PrimitiveMesh.Sphere, meshes[0].Mesh);
        Assert.Equal(Color.Red, meshes[0].Color);
        Assert.Equal(new Vector3(10f, 2f, 0f), meshes[0].World.Translation);

        // Now the other way round: both hidden renderers return and the drawn one goes, which
        // leaves two. The parent has no renderer and never counts.
        disabled.Enabled = true;
        inactive.SetActive(true);
        EngineObject.Destroy(child);
        host.Step();
        Assert.Equal(2, renderer.LastFrame.Meshes.Count);
    }

    [Fact]
    public void CamerasDrawByDepthThenEnableOrder_AndMainPrefersTheTaggedCamera()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        // Created first but with the greatest depth, so creation order alone would put it in the
        // wrong place.
        var late = AddCamera("late", depth: 5f, fov: 50f);
        var first = AddCamera("first", depth: -1f, fov: 51f);
        var tieA = AddCamera("tie a", depth: 0f, fov: 52f);
        var tieB = AddCamera("tie b", depth: 0f, fov: 53f);
        host.Step();
        var fovs = new List<float>();
        for (var i = 0; i < renderer.LastFrame.Views.Count; i++)
        {
            fovs.Add(renderer.LastFrame.Views[i].FieldOfView);
        }

        // Depths -1, 0, 0, 5. The two at depth 0 keep the order in which they were enabled.
        Assert.Equal([first.FieldOfView, tieA.FieldOfView, tieB.FieldOfView, late.FieldOfView], fovs);
        // With no tagged camera, the main one is the camera that draws first.
        Assert.Same(first, Camera.Main);
        // The tag takes effect at once, without a step, and outweighs the lower depth of the other
        // camera.
        tieB.Tag = Camera.MainCameraTag;
        Assert.Same(tieB, Camera.Main);
        // A disabled camera cannot be the main one even when tagged, so the choice falls back to
        // the lowest depth.
        tieB.Enabled = false;
        Assert.Same(first, Camera.Main);

        // The field of view tells the views apart in the frame list.
        static Camera AddCamera(string name, float depth, float fov)
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.Depth = depth;
            camera.FieldOfView = fov;
            return camera;
        }
    }

    [Fact]
    public void AFrameTakesAtMostTheBrightestLights()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        // Three lights more than a frame takes, with intensities rising from 1, so the brightest
        // are the last ones created and taking the first ones found would fail.
        for (var i = 1; i <= Light.MaximumLights + 3; i++)
        {
            var light = new SceneObject("light " + i).AddComponent<Light>();
            light.Type = LightType.Point;
            light.Intensity = i;
        }

        host.Step();
        var lights = renderer.LastFrame.Lights;
        Assert.Equal(Light.MaximumLights, lights.Count);
        var intensities = new List<float>();
        for (var i = 0; i < lights.Count; i++)
        {
            // The light's colour arrives already multiplied by its intensity, so the red channel
            // tells which light this is.
            intensities.Add(lights[i].Color.X);
        }

        // Sorted because only the choice of lights is tested, not their order in the list.
        intensities.Sort();
        // Intensities 1, 2 and 3 are dropped, so the rest run from 4 up to MaximumLights + 3.
        Assert.Equal(Enumerable.Range(4, Light.MaximumLights).Select(i => (float)i), intensities);
    }

    [Fact]
    public void WidgetsDrawBySortOrderThenEnableOrder_CarryingWhatTheyShow()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        var hud = new SceneObject("hud");
        var bar = hud.AddComponent<OverlayProgressBar>();
        // Above the full value on purpose; the widget is expected to carry 1.
        bar.Value = 1.5f;
        bar.SortOrder = 2;
        var text = hud.AddComponent<OverlayText>();
        text.Text = "score";
        var panel = hud.AddComponent<OverlayPanel>();
        panel.BorderWidth = 3f;
        var image = hud.AddComponent<OverlayImage>();
        image.Image = "ui/logo.png";
        image.SortOrder = -1;

        host.Step();
        var widgets = renderer.LastFrame.Widgets;
        Assert.Equal(4, widgets.Count);
        // The image has order -1 and the bar 2. Text and panel both keep the default between them
        // and so follow the order in which they were enabled.
        Assert.Equal([WidgetKind.Image, WidgetKind.Text, WidgetKind.Panel, WidgetKind.ProgressBar], Enumerable.Range(0, 4).Select(i => widgets[i].Kind));
        Assert.Equal("ui/logo.png", widgets[0].Text);
        Assert.Equal("score", widgets[1].Text);
        // What Value means depends on the kind of widget: the border width for a panel, the filled
        // share for a progress bar.
        Assert.Equal(3f, widgets[2].Value);
        Assert.Equal(1f, widgets[3].Value);
    }

    [Fact]
    public void ImagesCarryTheirFillAndTheirPartAndATextSetFromCharactersMakesNoString()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        var hud = new SceneObject("hud");
        var countdown = hud.AddComponent<OverlayImage>();
        countdown.FillAmount = 0.3f;
        countdown.FillMethod = OverlayFillMethod.Vertical;
        var mission = hud.AddComponent<OverlayRawImage>();
        mission.Texture = "ui/frostfield.png";
        // The right half of the texture: it starts at x 0.5 and is 0.5 wide, at full height.
        mission.UVRect = new OverlayRect(0.5f, 0f, 0.5f, 1f);
        var timer = hud.AddComponent<OverlayText>();
        timer.Text = "00:00.000";
        // A first frame with a plain string, so that SetText then has to replace it.
        host.Step();
        timer.SetText("01:23.031");
        host.Step();

        var widgets = renderer.LastFrame.Widgets;
        Assert.Equal((WidgetKind.Image, 0.3f, true), (widgets[0].Kind, widgets[0].Value, widgets[0].FillVertical));
        // An OverlayImage has no part of its own to choose, so its source is the whole picture.
        Assert.Equal(new OverlayRect(0f, 0f, 1f, 1f), widgets[0].Source);
        Assert.Equal(("ui/frostfield.png", 1f, new OverlayRect(0.5f, 0f, 0.5f, 1f)), (widgets[1].Text, widgets[1].Value, widgets[1].Source));
        // After SetText the widget carries its characters in TextSpan and leaves Text null, so a
        // backend has to look at both.
        Assert.Null(widgets[2].Text);
        Assert.Equal("01:23.031", widgets[2].TextSpan.ToString());

        // Values that are not finite must not reach the renderer: a NaN fill reads back as 0, and
        // a rectangle with an infinite part as the whole texture.
        countdown.FillAmount = float.NaN;
        mission.UVRect = new OverlayRect(float.PositiveInfinity, 0f, 1f, 1f);
        Assert.Equal((0f, new OverlayRect(0f, 0f, 1f, 1f)), (countdown.FillAmount, mission.UVRect));
        ThreadAllocations.AssertNone(
            () =>
            {
                for (var i = 0; i < 30; i++)
                {
                    // The text alternates so that each frame brings a real change. The last pass
                    // has i = 29, which is odd, and so leaves "59:59.999" for the check below.
                    timer.SetText(i % 2 == 0 ? "01:23.031" : "59:59.999");
                    host.Step();
                }
            },
            "A stopwatch text set each frame");

        // Reading the text makes the string once; a string set afterwards replaces the characters.
        Assert.Equal("59:59.999", timer.Text);
        timer.Text = "done";
        host.Step();
        Assert.Equal("done", renderer.LastFrame.Widgets[2].Text);
    }

    [Fact]
    public void LabelsWithoutTextAreLeftOut()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        var obj = new SceneObject("named");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var label = obj.AddComponent<TextLabel>();
        label.Text = "hello";
        label.Offset = Vector3.UnitY;
        // Its text is never set, so it is the label that must be missing from the frame.
        new SceneObject("empty").AddComponent<TextLabel>();
        host.Step();
        Assert.Equal(1, renderer.LastFrame.Labels.Count);
        // The anchor is the object's position plus the offset: (1, 2, 3) + (0, 1, 0).
        Assert.Equal(new Vector3(1f, 3f, 3f), renderer.LastFrame.Labels[0].Anchor);
    }

    [Fact]
    public void BuildingTheFrameListOf1000MeshesAllocatesNothingOnceWarm()
    {
        var (host, _) = CreateHost();
        using var _h = host;
        new SceneObject("camera").AddComponent<Camera>();
        new SceneObject("sun").AddComponent<Light>();
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("mesh " + i);
            obj.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            obj.AddComponent<MeshRenderer>();
        }

        var hud = new SceneObject("hud");
        hud.AddComponent<OverlayText>().Text = "steady";
        hud.AddComponent<OverlayPanel>();
        // Five frames let the lists grow to hold all 1000 meshes before allocations are counted.
        host.Step(5);
        ThreadAllocations.AssertNone(() => host.Step(60), "Building 60 frame lists");
    }

    [Fact]
    public void TheNullBackendDrawsNothingAndRefusesScreenshots()
    {
        // Opened before the host, so it is disposed after it and hears the whole run.
        using var capture = Log.Capture();
        var renderer = new NullRenderBackend(640, 480);
        using var host = new HeadlessHost(new HeadlessHostOptions { Renderer = renderer });
        host.Step(3);
        Assert.Equal(3, renderer.FramesRendered);
        // The scene is empty, so there are neither meshes nor views, yet each step still counts as
        // a rendered frame.
        Assert.Equal(0, renderer.LastFrame.Meshes.Count + renderer.LastFrame.Views.Count);
        // The static Screen takes its size from the backend given to the host.
        Assert.Equal((640, 480), (Screen.Width, Screen.Height));
        var path = Path.Combine(host.StorageRoot, "shot.png");
        // The refusal shows in three ways: a false result, no file on disk, and a logged warning.
        Assert.False(renderer.SaveScreenshot(path));
        Assert.False(File.Exists(path));
        Assert.True(capture.Contains(LogLevel.Warning, "headless"));
    }

    [Fact]
    public void ScreenHasTheDefaultSizeWithoutARenderBackendOfItsOwn()
    {
        using var host = new HeadlessHost();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
    }
}

public class GeometrySourceTests
{
    /// <summary>
    /// Appends Count billboards and one two-point line per frame. Enabling and disabling the
    /// component adds it to and takes it from the render world's sources.
    /// </summary>
    private sealed class Sparks : Component, IGeometrySource
    {
        int ISlotted.Slot { get; set; } = -1;

        public int Count { get; set; } = 3;

        public void AppendGeometry(RenderFrame frame)
        {
            for (var i = 0; i < Count; i++)
            {
                ref var board = ref frame.Billboards.Add();
                board.Position = Transform.Position + new Vector3(i, 0f, 0f);
                board.Size = 0.1f;
                board.Color = Color.Red;
                // The layer number becomes a single bit, the form a camera's culling mask is
                // tested against: layer 0 gives 1, layer 3 gives 8.
                board.LayerBit = 1 << SceneObject.Layer;
            }

            ref var line = ref frame.Lines.Add();
            // Read before the points are added, so it names the first of them whatever other
            // sources have already put in the list.
            line.FirstPoint = frame.LinePoints.Count;
            frame.LinePoints.Add() = Vector3.Zero;
            frame.LinePoints.Add() = Vector3.UnitY;
            line.PointCount = 2;
        }

        protected override void OnEnable() => Loop.RenderWorld.GeometrySources.Add(this);

        protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
    }

    [Fact]
    public void AnEnabledSourceAppendsItsPiecesEachFrame_AndADisabledOneNothing()
    {
        var renderer = new NullRenderBackend { CollectsFrames = true };
        using var host = new HeadlessHost(new HeadlessHostOptions { Renderer = renderer });
        var sparks = new SceneObject("sparks").AddComponent<Sparks>();
        sparks.Transform.Position = new Vector3(0f, 2f, 0f);

        host.Step();
        // The second step shows that the lists are emptied between frames; otherwise there would
        // be six billboards, not three.
        host.Step();
        var frame = renderer.LastFrame;
        Assert.Equal(3, frame.Billboards.Count);
        // The third spark has i = 2, which shifts it from (0, 2, 0) to (2, 2, 0).
        Assert.Equal(new Vector3(2f, 2f, 0f), frame.Billboards[2].Position);
        Assert.Equal(1, frame.Lines.Count);
        Assert.Equal(2, frame.LinePoints.Count);

        // Disabling runs OnDisable, which takes the source out of the list, so the next frame no
        // longer calls it.
        sparks.Enabled = false;
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Billboards.Count);
        Assert.Equal(0, renderer.LastFrame.Lines.Count);
    }
}
