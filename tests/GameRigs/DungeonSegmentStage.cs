using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Quillfrost.GameRigs;

/// <summary>
/// Generated path segments that the segment tests and the segments show share, as content: a one-storey office and a
/// maze, each a straight stretch of road on a green lot with a dungeon beside the road (the office on the right, the
/// maze on the left). A segment's root holds the <c>DungeonLevelSegment</c> (its builder and tracker on the
/// "Dungeon" child) and its <c>LevelSegmentGravityDelayEnabler</c>; the dungeon's scene provider places the themed
/// objects under the segment's "Items" child. The theme draws primitives: floors thin grey plates, walls tall white
/// boxes, doors brown frames, columns cylinders, maze blocks dark cubes, and a loose blue crate with a rigid body on
/// some of the maze's open tiles. Main thread.
/// </summary>
public static class DungeonSegmentStage
{
    public const string OfficeKey = "segment_office";
    public const string MazeKey = "segment_maze";
    public const string ThemeKey = "segment_theme";
    public const string CrateKey = "segment_crate";

    /// <summary>The length of both segments along their course, metres.</summary>
    public const float Length = 20f;

    public const float RoadWidth = 5f;

    /// <summary>The office's cells, metres (square), and its walls' height.</summary>
    public const float Cell = 2f;

    public const float WallHeight = 1.6f;

    /// <summary>The maze's tiles, metres (square, and the blocks' height).</summary>
    public const float Tile = 1.2f;

    public const int OfficeWidth = 5;
    public const int OfficeLength = 8;
    public const int MazeWidth = 8;
    public const int MazeLength = 14;

    /// <summary>The share of the maze's open tiles that carry a crate.</summary>
    public const float CrateChance = 0.3f;

    public static readonly Color Ground = new(0.25f, 0.5f, 0.22f);
    public static readonly Color Road = new(0.42f, 0.42f, 0.44f);
    public static readonly Color Wall = new(0.95f, 0.95f, 0.95f);
    public static readonly Color DoorFrame = new(0.5f, 0.28f, 0.1f);
    public static readonly Color Block = new(0.1f, 0.1f, 0.13f);
    public static readonly Color Floor = new(0.55f, 0.55f, 0.58f);
    public static readonly Color Column = new(0.8f, 0.8f, 0.85f);
    public static readonly Color Crate = new(0.2f, 0.45f, 0.9f);

    /// <summary>Where the office's first cell corner lies in its segment's space: right of the road, a cell from the start.</summary>
    public static readonly Vector3 OfficeAt = new((RoadWidth / 2f) + 1f, 0f, Cell);

    /// <summary>Where the maze's first tile corner lies in its segment's space: left of the road.</summary>
    public static readonly Vector3 MazeAt = new(-(RoadWidth / 2f) - 1f - (MazeWidth * Tile), 0f, 1.6f);

    /// <summary>The theme's template keys, for warming their pools.</summary>
    public static readonly string[] ItemKeys = ["segment_floor", "segment_wall", "segment_door", "segment_column", "segment_block", CrateKey];

    /// <summary>
    /// Adds the item templates, the theme and the two segment templates to a catalogue. The office and the maze are
    /// built from <paramref name="seed"/>; with <paramref name="noGravityLevel"/> the segments' bodies never get gravity.
    /// </summary>
    public static void AddContent(ContentCatalog catalog, uint seed = 7, bool noGravityLevel = false)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddText("segment_floor", ContentKind.Template, Item("Floor", Part("Plate", new Vector3(0, 0.03f, 0), new Vector3(Cell * 0.96f, 0.06f, Cell * 0.96f), Floor)));
        catalog.AddText("segment_wall", ContentKind.Template, Item("Wall", Part("Box", new Vector3(Cell / 2f, WallHeight / 2f, 0.08f), new Vector3(Cell, WallHeight, 0.16f), Wall)));
        catalog.AddText("segment_door", ContentKind.Template, Item(
            "Door",
            Part("Post", new Vector3(0.12f, WallHeight / 2f, 0), new Vector3(0.2f, WallHeight, 0.3f), DoorFrame),
            Part("Post", new Vector3(Cell - 0.12f, WallHeight / 2f, 0), new Vector3(0.2f, WallHeight, 0.3f), DoorFrame),
            Part("Lintel", new Vector3(Cell / 2f, WallHeight - 0.15f, 0), new Vector3(Cell, 0.3f, 0.3f), DoorFrame)));
        catalog.AddText("segment_column", ContentKind.Template, Item("Column", Part("Shaft", new Vector3(0, WallHeight / 2f, 0), new Vector3(0.3f, WallHeight / 2f, 0.3f), Column, "Cylinder")));
        catalog.AddText("segment_block", ContentKind.Template, Item("Block", Part("Cube", new Vector3(0, Tile / 2f, 0), new Vector3(Tile, Tile, Tile), Block)));
        catalog.AddText(CrateKey, ContentKind.Template, Invariant(
            $$"""{ "name": "Crate", "components": [ { "$type": "Rigidbody", "Mass": 5 }, { "$type": "BoxCollider", "Center": [0, 0.3, 0], "Size": [0.6, 0.6, 0.6] } ], "children": [ {{Part("Box", new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), Crate)}} ] }"""));
        catalog.AddText(ThemeKey, ContentKind.Settings, Theme());
        catalog.AddText(OfficeKey, ContentKind.Template, Segment("Office segment", OfficeAt, Invariant(
            $$"""{ "$type": "FloorPlanConfig", "Seed": {{seed}}, "BuildingSize": [{{OfficeWidth}}, 1, {{OfficeLength}}], "GridSize": [{{Cell}}, {{WallHeight}}, {{Cell}}], "MinRoomSize": 2, "MaxRoomSize": 3, "HallWidth": 1, "MinRoomChunkArea": 12 }, { "$type": "QAOfficeFloorPlanBuilder" }, { "$type": "FloorPlanModel" }"""), noGravityLevel));
        catalog.AddText(MazeKey, ContentKind.Template, Segment("Maze segment", MazeAt, Invariant(
            $$"""{ "$type": "MazeConfig", "Seed": {{seed}}, "mazeWidth": {{MazeWidth}}, "mazeHeight": {{MazeLength}}, "gridSize": [{{Tile}}, {{Tile}}] }, { "$type": "CrossPuzzleBuilder" }, { "$type": "MazeModel" }"""), noGravityLevel));
    }

    private static string Theme()
    {
        static string Entry(string marker, string template, float chance = 1f) =>
            Invariant($$"""{ "Name": "{{marker}}", "Items": [ { "Template": "{{template}}", "Probability": {{chance}} } ] }""");
        string[] entries =
        [
            Entry("Ground_r", "segment_floor"), Entry("Ground_h", "segment_floor"),
            Entry("wall_ext", "segment_wall"), Entry("wall_int_0", "segment_wall"), Entry("wall_int_90", "segment_wall"),
            Entry("wall_int_180", "segment_wall"), Entry("wall_int_270", "segment_wall"),
            Entry("Door", "segment_door"), Entry("column", "segment_column"), Entry("wall_ext_c", "segment_column"),
            Entry("Blocked", "segment_block"), Entry("Empty", CrateKey, CrateChance),
        ];
        return $$"""{ "$type": "DungeonThemeData", "Markers": [ {{string.Join(", ", entries)}} ] }""";
    }

    /// <summary>
    /// A segment: its root with the segment and the gravity hold, the straight course, the lot and the road, the
    /// dungeon (its configuration, builder and model given) at its corner and the items' parent.
    /// </summary>
    private static string Segment(string name, Vector3 dungeonAt, string builderComponents, bool noGravityLevel) => Invariant(
        $$"""
        { "name": "{{name}}", "id": "segment",
          "components": [
            { "$type": "DungeonLevelSegment", "builder": "dungeon", "objecttracker": "dungeon" },
            { "$type": "LevelSegmentGravityDelayEnabler", "ls": "segment", "noGravityLevel": {{(noGravityLevel ? "true" : "false")}} } ],
          "children": [
            { "name": "Course", "components": [ { "$type": "SplineComputer" } ], "children": [
              { "name": "P0", "position": [0, 0, 0], "components": [ { "$type": "SplinePoint" } ] },
              { "name": "P1", "position": [0, 0, {{Length / 2f}}], "components": [ { "$type": "SplinePoint" } ] },
              { "name": "P2", "position": [0, 0, {{Length}}], "components": [ { "$type": "SplinePoint" } ] } ] },
            { "name": "Lot", "position": [0, -0.25, {{Length / 2f}}], "scale": [30, 0.5, {{Length}}],
              "components": [ { "$type": "MeshRenderer", "Color": {{Rgb(Ground)}} }, { "$type": "BoxCollider" } ] },
            { "name": "Road", "position": [0, 0.005, {{Length / 2f}}], "scale": [{{RoadWidth}}, 0.01, {{Length}}],
              "components": [ { "$type": "MeshRenderer", "Color": {{Rgb(Road)}} } ] },
            { "name": "Dungeon", "id": "dungeon", "position": {{Vec(dungeonAt)}},
              "components": [ {{builderComponents}},
                { "$type": "PooledSceneProvider", "itemParent": "items" },
                { "$type": "DungeonObjectTracker" },
                { "$type": "Dungeon", "Themes": [ "{{ThemeKey}}" ] } ] },
            { "name": "Items", "id": "items" } ] }
        """);

    private static string Item(string name, params string[] parts) => $$"""{ "name": "{{name}}", "children": [ {{string.Join(", ", parts)}} ] }""";

    private static string Part(string name, Vector3 at, Vector3 size, Color color, string mesh = "Cube") => Invariant(
        $$"""{ "name": "{{name}}", "position": {{Vec(at)}}, "scale": {{Vec(size)}}, "components": [ { "$type": "MeshRenderer", "Mesh": "{{mesh}}", "Color": {{Rgb(color)}} } ] }""");

    private static string Vec(Vector3 v) => Invariant($"[{v.X}, {v.Y}, {v.Z}]");

    private static string Rgb(Color c) => Invariant($"[{c.R}, {c.G}, {c.B}]");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
