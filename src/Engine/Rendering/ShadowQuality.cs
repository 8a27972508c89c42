namespace Engine.Rendering;

/// <summary>Which shadows a renderer draws.</summary>
public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
