using System.Numerics;
using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>The settings of a maze build: its size in tiles and the world size of a tile. Main thread.</summary>
[ContentType]
public sealed class MazeConfig : DungeonConfig
{
    public int mazeWidth { get; set; } = 10;

    public int mazeHeight { get; set; } = 10;

    /// <summary>World size of a tile along x (X) and along z (Y).</summary>
    public Vector2 gridSize { get; set; } = new(4, 4);
}
