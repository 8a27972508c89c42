namespace Engine.Rendering;

/// <summary>
/// A part of the screen in fractions of its width and height, measured from its lower-left corner (x to the right,
/// y up): where a camera draws (<see cref="Camera.Viewport"/>) and where its picture is copied to
/// (<see cref="CameraImage.CopyTo"/>). <see cref="Full"/> is the whole screen. Any thread.
/// </summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole screen.</summary>
    public static ViewRect Full => new(0f, 0f, 1f, 1f);

    /// <summary>Whether the values are numbers and the rectangle has an area.</summary>
    public bool IsUsable => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Width) && float.IsFinite(Height) && Width > 0f && Height > 0f;

    /// <summary>
    /// The rectangle in pixels of a screen of that size, from the screen's top-left corner (y down, as widgets are
    /// placed), kept on the screen and at least one pixel wide and high.
    /// </summary>
    public PixelRect ToPixels(int screenWidth, int screenHeight)
    {
        screenWidth = Math.Max(1, screenWidth);
        screenHeight = Math.Max(1, screenHeight);
        var left = Math.Clamp((int)MathF.Round(X * screenWidth), 0, screenWidth - 1);
        var right = Math.Clamp((int)MathF.Round((X + Width) * screenWidth), left + 1, screenWidth);
        var bottom = Math.Clamp((int)MathF.Round(Y * screenHeight), 0, screenHeight - 1);
        var top = Math.Clamp((int)MathF.Round((Y + Height) * screenHeight), bottom + 1, screenHeight);
        return new PixelRect(left, screenHeight - top, right - left, top - bottom);
    }
}

/// <summary>A rectangle of whole pixels from the screen's top-left corner (y down). Any thread.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
