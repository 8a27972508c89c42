using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// An image file from the content folder (<see cref="Image"/> is its path under <c>assets/</c>, such as
/// "ui/logo.png"), stretched to <see cref="OverlayWidget.Size"/> and tinted by <see cref="OverlayWidget.Color"/>.
/// A size of zero draws the image at its own size. Without a file it is a plain rectangle of its colour. Only
/// <see cref="FillAmount"/> of it is drawn, from the edge <see cref="FillMethod"/> names (a bar, a countdown that
/// empties). An image that cannot be loaded is reported once and skipped.
/// </summary>
[ContentType]
public sealed class OverlayImage : OverlayWidget
{
    private float fillAmount = 1f;

    public OverlayImage()
    {
        Size = default;
    }

    public string Image { get; set; } = string.Empty;

    /// <summary>How much of the image is drawn, 0 (nothing) to 1 (all of it, the default); kept in that range.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Which way the fill grows: from the left edge (the default) or from the bottom.</summary>
    public OverlayFillMethod FillMethod { get; set; } = OverlayFillMethod.Horizontal;
}
