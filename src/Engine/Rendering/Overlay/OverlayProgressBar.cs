using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// A bar filled from the left to <see cref="Value"/> (0 to 1) of its width in <see cref="OverlayWidget.Color"/>,
/// over <see cref="BackgroundColor"/>.
/// </summary>
[ContentType]
public sealed class OverlayProgressBar : OverlayWidget
{
    private float value;

    /// <summary>How full the bar is, kept between 0 and 1.</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    internal override Color SecondColor
    {
        get => BackgroundColor;
        set => BackgroundColor = value;
    }
}
