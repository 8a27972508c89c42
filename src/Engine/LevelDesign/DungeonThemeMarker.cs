namespace Engine.LevelDesign;

/// <summary>The candidates of one marker name in a theme, in the order they are tried.</summary>
public sealed class DungeonThemeMarker
{
    public string Name { get; set; } = string.Empty;

    public List<DungeonThemeItem> Items { get; set; } = [];
}
