namespace Engine.LevelDesign;

/// <summary>What a dungeon tells its item-spawn listeners about a placed object: the marker and the theme item.</summary>
public readonly record struct DungeonItemSpawnData(DungeonMarker Marker, DungeonThemeItem Item);
