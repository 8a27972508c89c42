namespace Engine.LevelDesign;

/// <summary>
/// One cell of the grid layout: an id, integer bounds (location y is the cell's height) and a type. Main thread.
/// </summary>
public sealed class GridCell(int id, IntBounds bounds, GridCellType cellType)
{
    public int Id { get; } = id;

    public IntBounds Bounds { get; } = bounds;

    public GridCellType CellType { get; } = cellType;

    /// <summary>The centre cell: location plus half the width and length, rounded down, at the cell's height.</summary>
    public IntVector Center => new(Bounds.X + (Bounds.Width / 2), Bounds.Y, Bounds.Z + (Bounds.Length / 2));

    public override string ToString() => $"{CellType} {Id} at {Bounds}";
}
