using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Draws its camera at a reduced resolution: before the camera renders, its viewport is shrunk by
/// <see cref="renderScale"/> from its lower-left corner; when the picture is handed over, the viewport is given back
/// and the picture is stretched over the whole of it with <see cref="filterMode"/>. With 0.5 a quarter of the pixels
/// are drawn. The camera's viewport is given back when the component goes. Main thread, render step.
/// </summary>
[ContentType]
[RequireComponent(typeof(Camera))]
public sealed class KCameraResolutionScaler : Component
{
    private Camera? mainCam;

    /// <summary>The share of the viewport's width and height drawn, above 0 and at most 1.</summary>
    public float renderScale = 1f;

    /// <summary>How the smaller picture is sampled when it is stretched.</summary>
    public TextureFilter filterMode = TextureFilter.Bilinear;

    /// <summary>The camera's own viewport, taken before each render.</summary>
    [ContentIgnore]
    public ViewRect originalRect { get; private set; } = ViewRect.Full;

    /// <summary>The viewport the camera renders into.</summary>
    [ContentIgnore]
    public ViewRect scaledRect { get; private set; } = ViewRect.Full;

    protected override void Awake() => mainCam = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (mainCam is { } cam)
        {
            cam.PreRender += OnPreRender;
            cam.RenderImage += OnRenderImage;
        }
    }

    protected override void OnDisable()
    {
        if (mainCam is { } cam)
        {
            cam.PreRender -= OnPreRender;
            cam.RenderImage -= OnRenderImage;
        }
    }

    protected override void OnDestroy()
    {
        if (mainCam is { IsDestroyed: false } cam)
        {
            cam.Viewport = originalRect;
        }
    }

    private void OnPreRender(Camera cam)
    {
        originalRect = cam.Viewport;
        var scale = float.IsFinite(renderScale) ? Math.Clamp(renderScale, 0.01f, 1f) : 1f;
        scaledRect = originalRect with { Width = originalRect.Width * scale, Height = originalRect.Height * scale };
        cam.Viewport = scaledRect;
    }

    private void OnRenderImage(Camera cam, CameraImage image)
    {
        cam.Viewport = originalRect;
        image.Filter = filterMode;
        image.CopyTo(originalRect);
    }
}
