using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// An editing aid: a box object whose position and scale describe a region of cells of the host's map, as a start
/// and a size (the form a region's collapse takes), kept within the map's layers. Main thread.
/// </summary>
[ContentType]
public sealed class AreaSelector : Component
{
    /// <summary>The map host.</summary>
    public MapBehaviour? MapBehaviour;

    /// <summary>The object's world position over the cell size, rounded; its y kept within the map's layers.</summary>
    public Vector3Int StartPosition
    {
        get
        {
            var start = Vector3Int.RoundToInt(Transform.Position / AbstractMap.BLOCK_SIZE);
            var height = Height;
            return start with { Y = Math.Clamp(start.Y, 0, Math.Max(0, height - 1)) };
        }
    }

    /// <summary>The object's scale over the cell size, rounded; a size that would reach past the top layer is cut there.</summary>
    public Vector3Int Size
    {
        get
        {
            var size = Vector3Int.RoundToInt(Transform.LocalScale / AbstractMap.BLOCK_SIZE);
            var start = StartPosition;
            var height = Height;
            return start.Y + size.Y >= height ? size with { Y = Math.Max(0, height - start.Y) } : size;
        }
    }

    private int Height => MapBehaviour?.Map?.Height ?? MapBehaviour?.MapHeight ?? 0;
}
