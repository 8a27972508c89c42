using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>
/// A theme: for each marker name the objects that may stand there. For each marker the dungeon tries the candidates
/// of its name in order (the themes in the dungeon's order, each theme's in its own) and places the first that
/// passes its chance and its selection rules; a marker no theme names stays empty. Shared read-only.
/// </summary>
[ContentType]
public sealed class DungeonThemeData : SettingsAsset
{
    public List<DungeonThemeMarker> Markers { get; set; } = [];
}
