using System.Numerics;
using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>The settings of a floor-plan (office) build. Main thread.</summary>
[ContentType]
public sealed class FloorPlanConfig : DungeonConfig
{
    /// <summary>Cells along x, storeys, cells along z; whole numbers.</summary>
    public Vector3 BuildingSize { get; set; } = new(20, 1, 20);

    /// <summary>World size of one cell per axis (y: the height of a storey).</summary>
    public Vector3 GridSize { get; set; } = new(4, 4, 4);

    public int MinRoomSize { get; set; } = 3;

    public int MaxRoomSize { get; set; } = 5;

    public int HallWidth { get; set; } = 2;

    /// <summary>A chunk whose area is above this is split by a hall; at most this, it becomes a block of rooms.</summary>
    public int MinRoomChunkArea { get; set; } = 30;

    public int RoomSplitProbabilityOffset { get; set; }
}
