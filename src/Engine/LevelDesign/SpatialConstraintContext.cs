namespace Engine.LevelDesign;

/// <summary>What a spatial-constraint processor is asked about: the dungeon and the configuration of its build.</summary>
public sealed record SpatialConstraintContext(Dungeon? Dungeon, DungeonConfig? Config);
