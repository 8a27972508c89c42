namespace Engine.Rendering.Overlay;

/// <summary>
/// The point of the screen an overlay widget is placed from, which is also the point of the widget that sits
/// there: a widget anchored bottom-right with position (−10, −10) has its bottom-right corner 10 pixels in from
/// the screen's bottom-right corner.
/// </summary>
public enum OverlayAnchor
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}
