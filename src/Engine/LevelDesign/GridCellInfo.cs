namespace Engine.LevelDesign;

/// <summary>
/// What the grid layout holds at one ground position: the id and type of the cell there (-1 and
/// <see cref="GridCellType.Unknown"/> for empty space) and whether the position holds a door.
/// </summary>
public readonly record struct GridCellInfo(int CellId, GridCellType CellType, bool ContainsDoor)
{
    public static GridCellInfo Empty => new(-1, GridCellType.Unknown, false);
}
