namespace Engine.LevelDesign;

/// <summary>What a cell of the grid layout is; emitters use the names as they stand in marker names.</summary>
public enum GridCellType
{
    Room = 0,
    Corridor = 1,

    /// <summary>A cell along the side of a corridor.</summary>
    CorridorPadding = 2,

    /// <summary>Unclassified: also what the lookup answers where no cell lies (empty space).</summary>
    Unknown = 3,
}
