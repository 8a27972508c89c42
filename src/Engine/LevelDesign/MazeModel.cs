using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>The layout of a maze build: its configuration and its grid of tiles, width by height. Main thread.</summary>
[ContentType]
public sealed class MazeModel : DungeonModel
{
    private MazeTileState[] tiles = [];

    /// <summary>The configuration of the last build, or none before the first.</summary>
    public MazeConfig? Config { get; set; }

    /// <summary>Tiles along x.</summary>
    public int Width { get; private set; }

    /// <summary>Tiles along the maze's second axis (z in the world).</summary>
    public int Height { get; private set; }

    /// <summary>The tile at (x, y); x below <see cref="Width"/>, y below <see cref="Height"/>.</summary>
    public MazeTileState this[int x, int y]
    {
        get => tiles[Index(x, y)];
        set => tiles[Index(x, y)] = value;
    }

    /// <summary>Makes the grid width by height (each at least 0), every tile set to <paramref name="fill"/>.</summary>
    public void Resize(int width, int height, MazeTileState fill)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        if (tiles.Length != Width * Height)
        {
            tiles = new MazeTileState[Width * Height];
        }

        Array.Fill(tiles, fill);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width} by {Height} maze.");
        }

        return (y * Width) + x;
    }
}
