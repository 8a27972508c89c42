namespace Engine.LevelDesign;

/// <summary>A maze tile: open path or blocked.</summary>
public enum MazeTileState
{
    Empty = 0,
    Blocked = 1,
}
