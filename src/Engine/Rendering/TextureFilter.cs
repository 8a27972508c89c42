namespace Engine.Rendering;

/// <summary>How a picture is sampled when it is drawn at another size.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: hard edges, blocky when enlarged.</summary>
    Point = 0,

    /// <summary>The four nearest pixels blended: smooth.</summary>
    Bilinear = 1,

    /// <summary>Bilinear, also between the picture's smaller versions.</summary>
    Trilinear = 2,
}
