namespace Engine.Rendering;

/// <summary>How much the renderer spends on looks; see <see cref="QualitySettings"/> for what each level changes.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}
