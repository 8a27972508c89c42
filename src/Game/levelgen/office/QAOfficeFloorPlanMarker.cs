namespace Quillfrost.Levelgen;

/// <summary>The names of the office builder's markers, as the themes know them.</summary>
public static class QAOfficeFloorPlanMarker
{
    public const string MARKER_GROUND = "Ground";
    public const string MARKER_CEILING = "Ceiling";
    public const string MARKER_WALL = "Wall";
    public const string MARKER_DOOR = "Door";
    public const string MARKER_BUILDING_WALL = "BuildingWall";
}
