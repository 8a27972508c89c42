using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// A texture shown as it is, or the part of it that <see cref="UVRect"/> names (fractions of its width and height
/// from its top-left corner), stretched to <see cref="OverlayWidget.Size"/> and tinted by
/// <see cref="OverlayWidget.Color"/>: a picture handed over at run time, such as a mission's image on its button.
/// <see cref="Texture"/> is an image file's path under <c>assets/</c>; without one it is a plain rectangle of its
/// colour. A size of zero draws the part at its own size. A texture that cannot be loaded is reported once and skipped.
/// </summary>
[ContentType]
public sealed class OverlayRawImage : OverlayWidget
{
    private OverlayRect uvRect = new(0f, 0f, 1f, 1f);

    public OverlayRawImage()
    {
        Size = default;
    }

    public string Texture { get; set; } = string.Empty;

    /// <summary>The part of the texture drawn; the whole of it (0, 0, 1, 1) by default. Values that are not finite read as the whole.</summary>
    public OverlayRect UVRect
    {
        get => uvRect;
        set => uvRect = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Width) && float.IsFinite(value.Height)
            ? value
            : new OverlayRect(0f, 0f, 1f, 1f);
    }
}
