using System.Numerics;

namespace Engine.Rendering.Overlay;

/// <summary>A rectangle on the screen in pixels: its top-left corner and its size (y grows downwards).</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Places a widget of the given size: the anchor's point on a screen of the given size, moved by the
    /// position, holds the same point of the widget.
    /// </summary>
    public static OverlayRect Place(OverlayAnchor anchor, Vector2 position, Vector2 size, int screenWidth, int screenHeight) =>
        Place(anchor, position, size, new OverlayRect(0f, 0f, screenWidth, screenHeight));

    /// <summary>As the screen form, inside a container rectangle: the anchor's point of the container is the origin.</summary>
    public static OverlayRect Place(OverlayAnchor anchor, Vector2 position, Vector2 size, OverlayRect container)
    {
        var (fx, fy) = Fractions(anchor);
        var x = container.X + (fx * container.Width) + position.X - (fx * size.X);
        var y = container.Y + (fy * container.Height) + position.Y - (fy * size.Y);
        return new OverlayRect(x, y, size.X, size.Y);
    }

    /// <summary>Whether the point lies inside the rectangle (the right and bottom edges outside).</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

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
