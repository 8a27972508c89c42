using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// A line of text in the built-in font. Its height is <see cref="FontSize"/>; its width is measured from the
/// text, so <see cref="OverlayWidget.Size"/> is not used and the anchor aligns the measured text.
/// </summary>
[ContentType]
public sealed class OverlayText : OverlayWidget
{
    private int fontSize = 20;

    public string Text { get; set; } = string.Empty;

    /// <summary>Height of the text in pixels, at least 1.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }
}
