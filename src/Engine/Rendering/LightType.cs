namespace Engine.Rendering;

/// <summary>How a <see cref="Light"/> shines.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light object's forward direction, from infinitely far away.</summary>
    Directional = 0,

    /// <summary>Rays from the light object's position in every direction, fading out at its range.</summary>
    Point = 1,
}
