using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The camera that renders at a reduced resolution: the smaller viewport it draws and the picture it hands over.</summary>
[Collection(CoreStatics.Name)]
public sealed class KCameraResolutionScalerTests : IDisposable
{
    // Frames are built (and the camera's render callbacks raised) only by a renderer that collects them.
    private readonly HeadlessHost host = new(new HeadlessHostOptions { Renderer = new NullRenderBackend(1280, 720) { CollectsFrames = true } });

    public KCameraResolutionScalerTests()
    {
        SceneManager.CreateScene("Scaler test");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AHalfRenderScaleDrawsIntoTheLowerLeftQuarterAndStretchesItOverTheWholeView()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Viewport = new ViewRect(0f, 0f, 0.8f, 1f);
        var scaler = camera.SceneObject.AddComponent<KCameraResolutionScaler>();
        scaler.renderScale = 0.5f;
        scaler.filterMode = TextureFilter.Point;
        ViewRect? drawn = null;
        (ViewRect, TextureFilter)? handed = null;
        camera.PreRender += c => drawn = c.Viewport;
        camera.RenderImage += (c, image) => handed = (image.Destination, image.Filter);

        host.Step();
        Assert.Equal(new ViewRect(0f, 0f, 0.4f, 0.5f), drawn);
        Assert.Equal((new ViewRect(0f, 0f, 0.8f, 1f), TextureFilter.Point), handed);
        Assert.Equal(new ViewRect(0f, 0f, 0.8f, 1f), camera.Viewport);

        scaler.renderScale = 2f;
        host.Step();
        Assert.Equal(new ViewRect(0f, 0f, 0.8f, 1f), drawn);
    }
}
