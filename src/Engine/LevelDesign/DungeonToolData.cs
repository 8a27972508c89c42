using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>Base of the data that editor painting tools keep with a model; the engine reads none of it.</summary>
[ContentType]
public class DungeonToolData : SettingsAsset
{
}
