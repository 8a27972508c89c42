using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

/// <summary>
/// Marks the two rooms of the grid layout that lie furthest apart: "Entrance" at the first one's centre cell and
/// "Goal" at the second's. Nothing without two rooms. Works with the <see cref="GridBuilder"/> only. Main thread.
/// </summary>
[ContentType]
public sealed class EntranceAndGoalEmitter : DungeonMarkerEmitter
{
    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder is not GridBuilder)
        {
            Log.Warning($"EntranceAndGoalEmitter: unsupported builder type {builder?.GetType().Name ?? "null"}");
            return;
        }

        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        var rooms = layout.FindFurthestRooms();
        if (rooms.Count != 2 || rooms[0] is null || rooms[1] is null)
        {
            return;
        }

        Emit(builder, "Entrance", rooms[0].Center, config);
        Emit(builder, "Goal", rooms[1].Center, config);
    }

    private static void Emit(DungeonBuilder builder, string name, IntVector centre, GridConfig config) =>
        builder.EmitMarker(name, GridRing.At(GridRing.CellCentre(centre, config.GridCellSize)), centre, -1);
}
