namespace Engine.Rendering;

/// <summary>The way the screen is held, as an orientation detector reports it.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known (yet).</summary>
    Undetected = 0,

    /// <summary>Taller than wide.</summary>
    Portrait = 1,

    /// <summary>Wider than tall.</summary>
    Landscape = 2,
}
