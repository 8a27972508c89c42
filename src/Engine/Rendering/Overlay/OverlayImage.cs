using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// An image file from the content folder (<see cref="Image"/> is its path under <c>assets/</c>, such as
/// "ui/logo.png"), stretched to <see cref="OverlayWidget.Size"/> and tinted by <see cref="OverlayWidget.Color"/>.
/// A size of zero draws the image at its own size. An image that cannot be loaded is reported once and skipped.
/// </summary>
[ContentType]
public sealed class OverlayImage : OverlayWidget
{
    public OverlayImage()
    {
        Size = default;
    }

    public string Image { get; set; } = string.Empty;
}
