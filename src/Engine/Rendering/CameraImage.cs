namespace Engine.Rendering;

/// <summary>
/// How a camera's picture is handed to the screen, for the listeners of <see cref="Camera.RenderImage"/>: the view
/// is drawn off the screen at the size of its viewport, then copied over <see cref="Destination"/> (its own viewport
/// unless a listener names another part of the screen), sampled with <see cref="Filter"/>. A smaller viewport copied
/// over a larger destination draws fewer pixels and stretches them. One per camera, reset each frame before its
/// listeners run. Main thread, render step.
/// </summary>
public sealed class CameraImage
{
    internal CameraImage()
    {
    }

    /// <summary>How the picture is sampled when it is copied; bilinear by default.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The part of the screen the picture covers (stretched to fill it).</summary>
    public ViewRect Destination { get; private set; } = ViewRect.Full;

    /// <summary>Copies the picture over that part of the screen, stretching it to fill it; an unusable rectangle is ignored.</summary>
    public void CopyTo(ViewRect destination)
    {
        if (destination.IsUsable)
        {
            Destination = destination;
        }
    }

    internal void Reset(ViewRect viewport)
    {
        Filter = TextureFilter.Bilinear;
        Destination = viewport;
    }
}
