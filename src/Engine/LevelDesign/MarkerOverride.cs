namespace Engine.LevelDesign;

/// <summary>One rule of a marker-override volume: markers named <see cref="From"/> become <see cref="To"/>; an empty
/// <see cref="To"/> removes them.</summary>
public sealed class MarkerOverride
{
    public string From { get; set; } = string.Empty;

    public string To { get; set; } = string.Empty;
}
