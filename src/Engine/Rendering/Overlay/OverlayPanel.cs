using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>A filled rectangle in <see cref="OverlayWidget.Color"/>, with an optional border drawn inside its edge.</summary>
[ContentType]
public sealed class OverlayPanel : OverlayWidget
{
    private float borderWidth;

    public Color BorderColor { get; set; } = Color.Black;

    internal override Color SecondColor
    {
        get => BorderColor;
        set => BorderColor = value;
    }

    /// <summary>Border thickness in pixels; 0 (none) by default.</summary>
    public float BorderWidth
    {
        get => borderWidth;
        set => borderWidth = float.IsFinite(value) && value > 0f ? value : 0f;
    }
}
