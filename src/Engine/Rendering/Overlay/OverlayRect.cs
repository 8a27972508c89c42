using System.Numerics;

namespace Engine;

/// <summary>A rectangle on the screen in pixels: its top-left corner and its size (y grows downwards).</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Places a widget of the given size: the anchor's point on a screen of the given size, moved by the
    /// position, holds the same point of the widget.
    /// </summary>
    public static OverlayRect Place(OverlayAnchor anchor, Vector2 position, Vector2 size, int screenWidth, int screenHeight)
    {
        var (fx, fy) = Fractions(anchor);
        var x = (fx * screenWidth) + position.X - (fx * size.X);
        var y = (fy * screenHeight) + position.Y - (fy * size.Y);
        return new OverlayRect(x, y, size.X, size.Y);
    }

    private static (float X, float Y) Fractions(OverlayAnchor anchor)
    {
        var index = (int)anchor;
        if (index < 0 || index > 8)
        {
            return (0f, 0f);
        }

        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }
}
