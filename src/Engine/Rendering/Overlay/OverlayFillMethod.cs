namespace Engine.Rendering.Overlay;

/// <summary>Which way an <see cref="OverlayImage"/>'s fill grows.</summary>
public enum OverlayFillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal = 0,

    /// <summary>From the bottom edge up.</summary>
    Vertical = 1,
}
