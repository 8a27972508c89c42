using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Lays out a multi-storey office for the level-design engine: each storey's rectangle is cut by halls into blocks,
/// the blocks into rooms by size, and neighbouring rooms and halls are joined by doors along one random spanning tree
/// per storey (<see cref="BuildDungeon"/>); its marker step turns the layout into floors, ceilings, walls, doors,
/// columns and outer corners (<see cref="EmitMarkers"/>). The same seed and configuration give the same layout: the
/// builder seeds its own generator from the configuration at each layout. <c>BuildingSize</c> must hold whole
/// numbers; another value is logged and truncated, and that one integer size serves the layout and the markers alike.
/// Main thread.
/// </summary>
[ContentType]
public sealed partial class QAOfficeFloorPlanBuilder : DungeonBuilder
{
    private Random random = new(0);
    private IntVector buildingSize;

    // Set when the last layout stopped at its first step: the marker step then emits nothing.
    private bool layoutSkipped = true;

    /// <summary>The configuration of the last build.</summary>
    public FloorPlanConfig? floorPlanConfig { get; private set; }

    /// <summary>The model of the last build; it receives the configuration and the chunks.</summary>
    public FloorPlanModel? floorPlanModel { get; private set; }

    /// <summary>All chunks of the current layout.</summary>
    public FloorChunkRegistry ChunkDB { get; private set; } = new();

    /// <summary>The cell pairs joined by a door.</summary>
    public FloorDoorRegistry DoorManager { get; private set; } = new();

    /// <summary>Cleared at each layout and otherwise not read.</summary>
    public HashSet<int> Visited { get; } = [];

    /// <summary>The wall and corner table of the last marker step, [storey][x][z].</summary>
    public CellGeoInfo[][][]? cellGeoInfos { get; private set; }

    /// <summary>The building's size as the layout and markers use it: cells along x, storeys, cells along z.</summary>
    public IntVector BuildingSize => buildingSize;

    public override bool BuildDungeon(DungeonConfig config, DungeonModel model)
    {
        base.BuildDungeon(config, model);
        if (config is not FloorPlanConfig plan)
        {
            Log.Error($"QAOfficeFloorPlanBuilder needs a floor-plan configuration, not {config.GetType().Name}; nothing was built.");
            return false;
        }

        if (model is not FloorPlanModel planModel)
        {
            Log.Error($"QAOfficeFloorPlanBuilder needs a floor-plan model, not {model.GetType().Name}; nothing was built.");
            return false;
        }

        floorPlanConfig = plan;
        floorPlanModel = planModel;
        planModel.Config = plan;
        buildingSize = WholeSize(plan.BuildingSize);
        BuildLayout();
        ClearMarkers();
        return true;
    }

    /// <summary>
    /// Takes a layout made elsewhere (tests of the marker step): the configuration, its chunks with their positions
    /// cached, and its doors.
    /// </summary>
    internal void UseLayout(FloorPlanConfig config, FloorChunkRegistry chunks, FloorDoorRegistry doors)
    {
        floorPlanConfig = config;
        buildingSize = WholeSize(config.BuildingSize);
        ChunkDB = chunks;
        DoorManager = doors;
        layoutSkipped = false;
    }

    /// <summary>
    /// The building size in whole cells and storeys. A part that is not a whole number, or is negative, is logged and
    /// truncated (a negative one to 0), so the storey count, the chunk size and the exterior test agree.
    /// </summary>
    internal static IntVector WholeSize(Vector3 size)
    {
        var whole = new IntVector(Whole(size.X), Whole(size.Y), Whole(size.Z));
        if (whole.X != size.X || whole.Y != size.Y || whole.Z != size.Z)
        {
            Log.Warning($"QAOfficeFloorPlanBuilder: BuildingSize {size} must hold whole, non-negative numbers; building {whole}.");
        }

        return whole;
    }

    private static int Whole(float value) => float.IsFinite(value) ? (int)Math.Clamp(Math.Truncate(value), 0d, int.MaxValue) : 0;
}
