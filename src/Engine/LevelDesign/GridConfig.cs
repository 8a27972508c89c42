using System.Numerics;
using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>
/// The settings of the <see cref="GridBuilder"/>: how many rooms of which sizes it places inside a square of the
/// ground, whether its corridors get side cells, and the world size of a grid position. Main thread.
/// </summary>
[ContentType]
public sealed class GridConfig : DungeonConfig
{
    /// <summary>World size of one grid position per axis (y: one step of height).</summary>
    public Vector3 GridCellSize { get; set; } = new(4, 2, 4);

    public int RoomCount { get; set; } = 6;

    public int MinRoomSize { get; set; } = 3;

    public int MaxRoomSize { get; set; } = 6;

    /// <summary>Rooms lie inside the square from (0, 0) to this many positions along x and z.</summary>
    public int Extent { get; set; } = 32;

    /// <summary>Whether each corridor gets a row of corridor-side cells along both its sides where the ground is free.</summary>
    public bool CorridorSideCells { get; set; } = true;
}
