/*
 * Builds a maze and an office through the level-design engine from primitive templates written as
 * JSON in memory, then tests both the builders' own data and the picture drawn. The templates are
 * loaded and pooled first, because the themes of the two dungeons hold them, and tiles and markers
 * are read only after both builds. From these come world points, which Seen projects into the
 * saved screenshot and tests with a colour predicate. Failed checks are added up for the final
 * verdict, while a failed template load or screenshot ends the run at once with 1.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.LevelDesign;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Levelgen;
using Quillfrost.NetObjects;

namespace Quillfrost.Shows;

/// <summary>
/// The level builders in a window: a maze (14 by 10 tiles) and a one-storey office (10 by 8 cells) built from seed 7
/// through the level-design engine, every object taken from the object pool by the game's pooled instantiator. The
/// theme draws primitives: floors are thin grey plates, walls tall white boxes, doors brown frames, columns and outer
/// corners cylinders, maze blocks dark cubes, on a green ground seen from above at a slant. The show checks the builds,
/// saves a screenshot and checks its colours where doors, outer walls, blocks and the maze's path stand.
/// </summary>
internal sealed class LevelsShow() : Show("levels", "<screenshot file>", 1, "Quillfrost - level builders")
{
    /// <summary>
    /// Goes into both the maze's and the office's configuration, so changing it changes both
    /// layouts and the places checked in the picture.
    /// </summary>
    public const uint Seed = 7;

    // The theme's colours; tests/EndToEnd/LevelsWindowTests.cs finds them in the screenshot, so keep the two in step.
    public static readonly Color Ground = new(0.25f, 0.5f, 0.22f);
    public static readonly Color Wall = new(0.95f, 0.95f, 0.95f);
    public static readonly Color DoorFrame = new(0.5f, 0.28f, 0.1f);
    public static readonly Color Block = new(0.1f, 0.1f, 0.13f);
    public static readonly Color Floor = new(0.55f, 0.55f, 0.58f);
    /// <summary>
    /// At full brightness this is about (204, 204, 217), which IsWhite accepts too. The wall check
    /// tells the two apart only by where it looks: the middle of a wall, not its corner.
    /// </summary>
    public static readonly Color Column = new(0.8f, 0.8f, 0.85f);

    /// <summary>
    /// This height and the two sizes below set the template shapes, the builders' grids and the
    /// points looked up in the screenshot. Changed in just one of those uses, the pieces would no
    /// longer meet or the checks would look beside them.
    /// </summary>
    private const float WallHeight = 1.6f;
    private const float Cell = 2f;
    private const float Tile = 1.2f;
    /// <summary>
    /// The maze starts at the origin and is 14 × 1.2 = 16.8 wide, so the office's origin lies 2.2
    /// beyond its edge.
    /// </summary>
    private static readonly Vector3 OfficeAt = new(19f, 0f, 0f);

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        SceneManager.CreateScene("levels");
        // The view direction falls 34 while going 17 forward, so from height 34 at z = -9 the
        // centre of the view meets the ground at (19.5, 0, 8), the middle of the ground plane.
        var camera = ShowStage.MainCamera(new Vector3(19.5f, 34f, -9f), VectorMath.LookRotation(new Vector3(0f, -34f, 17f), Vector3.UnitY), 42f);
        camera.ClearColor = new Color(0.5f, 0.65f, 0.85f);
        // The checks below compare pixel colours, which fog would blend with its own.
        RenderSettings.Fog = false;
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, 0f));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(19.5f, 0f, 8f);
        ground.Transform.LocalScale = new Vector3(6f, 1f, 4f);
        var plane = ground.AddComponent<MeshRenderer>();
        (plane.Mesh, plane.Color) = (PrimitiveMesh.Plane, Ground);

        var templates = LoadTemplates(window);
        if (templates is null)
        {
            return 1;
        }

        var instantiator = new RuntimePooledObjectInstantiator();
        // These calls only assemble the components; the layouts come from the Build calls below.
        var (maze, mazeModel, mazeItems) = Maze(templates);
        var (office, officeBuilder, officeItems) = Office(templates);
        int failures = 0;
        failures += ShowChecks.Report(maze.Build(instantiator), "the maze built");
        failures += ShowChecks.Report(office.Build(instantiator), "the office built");

        // Taken after the builds and copied to lists, since they are counted here and walked again
        // for the picture.
        var blocked = Tiles(mazeModel).Where(t => t.State == MazeTileState.Blocked).ToList();
        var open = Tiles(mazeModel).Where(t => t.State == MazeTileState.Empty).ToList();
        var doors = officeBuilder.Markers.Where(m => m.Name == "Door").ToList();
        var outerWalls = officeBuilder.Markers.Where(m => m.Name == "wall_ext").ToList();
        // One placed object per blocked tile shows that the theme answered the maze's markers; the
        // open count rules out a maze with no path at all.
        failures += ShowChecks.Report(mazeItems.Placed.Count == blocked.Count && open.Count > 0, $"{mazeItems.Placed.Count} blocks for {blocked.Count} blocked tiles, {open.Count} open");
        failures += ShowChecks.Report(doors.Count > 0 && outerWalls.Count > 0, $"{doors.Count} doors and {outerWalls.Count} outer walls marked");
        failures += ShowChecks.Report(officeItems.Placed.All(o => o.Transform.Parent == officeItems.ItemParent), $"{officeItems.Placed.Count} office objects from the pool under the item parent");

        window.Run(3);
        if (!window.Shoot(shot))
        {
            return 1;
        }

        using (var picture = new Picture(shot))
        {
            // The top of each door's lintel, of each outer wall's middle, of each block; the ground of each open tile.
            failures += Seen(picture, camera, "door lintels brown", doors.Select(m => Vector3.Transform(new Vector3(Cell / 2f, WallHeight, 0f), m.Transform)), IsBrown);
            // The wall box is 0.16 thick from the marker's line inwards, so z = 0.08 is the middle
            // of its top face. The marker's transform takes that local point, turned with the
            // wall, into the world.
            failures += Seen(picture, camera, "outer walls white", outerWalls.Select(m => Vector3.Transform(new Vector3(Cell / 2f, WallHeight, 0.08f), m.Transform)), IsWhite);
            // The maze stands at the origin, so tile indices give world places directly: tile (0,
            // 0) has its block's top centre at (0.6, 1.2, 0.6).
            failures += Seen(picture, camera, "maze blocks dark", blocked.Select(t => new Vector3((t.X + 0.5f) * Tile, Tile, (t.Y + 0.5f) * Tile)), IsDark);
            failures += Seen(picture, camera, "the maze's path open to the ground", open.Select(t => new Vector3((t.X + 0.5f) * Tile, 0f, (t.Y + 0.5f) * Tile)), IsGreen);
        }

        return ShowChecks.Finish(failures, "levels", $"levels: passed, screenshot {shot}");
    }

    /// <summary>
    /// Mostly compares channels with each other, so shading does not spoil it: the door colour is
    /// about (128, 71, 26), and at half brightness (64, 36, 13) still passes. Greys fail, having no
    /// lead of red over green.
    /// </summary>
    public static bool IsBrown(byte r, byte g, byte b) => r > 60 && r > g + 20 && g > b + 8 && r < 210;

    /// <summary>
    /// The floor's grey, about 140 in red and green, stays below the limit, and the sky colour
    /// fails on red at about 128.
    /// </summary>
    public static bool IsWhite(byte r, byte g, byte b) => r > 170 && g > 170 && b > 170;

    public static bool IsDark(byte r, byte g, byte b) => r < 70 && g < 70 && b < 80;

    /// <summary>
    /// The ground is about (64, 128, 56); at half brightness green still leads red by 32, above the
    /// 25 asked for.
    /// </summary>
    public static bool IsGreen(byte r, byte g, byte b) => g > r + 25 && g > b + 25;

    // Most of the places must show the colour near them (a few may hide behind a wall seen at a slant).
    internal static int Seen(Picture picture, Camera camera, string what, IEnumerable<Vector3> places, Func<byte, byte, byte, bool> colour)
    {
        int total = 0;
        int seen = 0;
        string missed = string.Empty;
        foreach (var place in places)
        {
            total++;
            var (x, y, c) = picture.AtPoint(camera.WorldToScreenPoint(place));
            // One matching pixel close to the point is enough, which allows for rounding and thin
            // edges. The lambda's c is the pixel being tried, not the sampled one outside it.
            if (picture.CountNear(x, y, 3, c => colour(c.R, c.G, c.B)) > 0)
            {
                seen++;
            }
            else if (missed.Length == 0)
            {
                // Keeps just the first miss, with the colour sampled at the point itself, so the
                // report stays one short line.
                missed = $", first missed at ({x}, {y}): {Picture.Describe(c)}";
            }
        }

        // Nine tenths in whole numbers: 18 of 20 passes (180 >= 180), 17 does not. Below ten
        // places a single miss fails, as 8 of 9 gives 80 against 81. An empty list fails too, so a
        // build without such places cannot pass unnoticed.
        return ShowChecks.Report(total > 0 && seen * 10 >= total * 9, $"{what}: {seen} of {total}{missed}");
    }

    private static (Dungeon, MazeModel, PooledSceneProvider) Maze(Dictionary<string, Template> templates)
    {
        var o = new SceneObject("Maze");
        var config = o.AddComponent<MazeConfig>();
        (config.mazeWidth, config.mazeHeight, config.gridSize, config.Seed) = (14, 10, new Vector2(Tile, Tile), Seed);
        o.AddComponent<CrossPuzzleBuilder>();
        var model = o.AddComponent<MazeModel>();
        var provider = o.AddComponent<PooledSceneProvider>();
        provider.itemParent = new SceneObject("Maze blocks").Transform;
        var dungeon = o.AddComponent<Dungeon>();
        // The name must equal the marker the maze emits for a blocked tile. Open tiles get no
        // template here, which is why the ground is expected to show through them.
        dungeon.Themes.Add(Theme(("Blocked", templates["block"])));
        return (dungeon, model, provider);
    }

    private static (Dungeon, QAOfficeFloorPlanBuilder, PooledSceneProvider) Office(Dictionary<string, Template> templates)
    {
        var o = new SceneObject("Office");
        // Set before the build, because Run uses the markers' transforms as world transforms and
        // adds no offset of its own.
        o.Transform.Position = OfficeAt;
        var config = o.AddComponent<FloorPlanConfig>();
        (config.BuildingSize, config.GridSize, config.Seed) = (new Vector3(10, 1, 8), new Vector3(Cell, WallHeight, Cell), Seed);
        (config.MinRoomSize, config.MaxRoomSize, config.HallWidth, config.MinRoomChunkArea) = (2, 3, 1, 12);
        var builder = o.AddComponent<QAOfficeFloorPlanBuilder>();
        o.AddComponent<FloorPlanModel>();
        var provider = o.AddComponent<PooledSceneProvider>();
        provider.itemParent = new SceneObject("Office objects").Transform;
        var dungeon = o.AddComponent<Dungeon>();
        // Both kinds of ground share one plate, and the four interior wall directions share one
        // wall. Run looks up "Door" and "wall_ext" by these same names, so rename them together.
        dungeon.Themes.Add(Theme(
            ("Ground_r", templates["floor"]), ("Ground_h", templates["floor"]),
            ("wall_ext", templates["wall"]), ("wall_int_0", templates["wall"]), ("wall_int_90", templates["wall"]),
            ("wall_int_180", templates["wall"]), ("wall_int_270", templates["wall"]),
            ("Door", templates["door"]), ("column", templates["column"]), ("wall_ext_c", templates["column"])));
        return (dungeon, builder, provider);
    }

    private static DungeonThemeData Theme(params (string Marker, Template Template)[] entries)
    {
        var theme = new DungeonThemeData();
        foreach (var (marker, template) in entries)
        {
            // A single item per marker leaves the theme no alternatives to choose from, so a
            // marker name settles which template is placed.
            theme.Markers.Add(new DungeonThemeMarker { Name = marker, Items = [new DungeonThemeItem { Template = template }] });
        }

        return theme;
    }

    // Walls, doors and columns stand at a corner of their cell: a wall runs along its local +x from there for one
    // cell, on the side of its local +z (the cell's inside); a door's frame spans the same cell width.
    private static Dictionary<string, Template>? LoadTemplates(ShowWindow window)
    {
        // The doubled braces come out as single JSON braces. The invariant culture is essential:
        // with a decimal comma, 0.03 would be written "0,03" and become two array elements.
        string Part(string name, Vector3 at, Vector3 size, Color color, string mesh = "Cube") => string.Format(
            CultureInfo.InvariantCulture,
            """{{ "name": "{0}", "position": [{1}, {2}, {3}], "scale": [{4}, {5}, {6}], "components": [ {{ "$type": "MeshRenderer", "Mesh": "{7}", "Color": [{8}, {9}, {10}] }} ] }}""",
            name, at.X, at.Y, at.Z, size.X, size.Y, size.Z, mesh, color.R, color.G, color.B);
        // Names and parts are inserted without escaping, so a name must not hold quotes or
        // backslashes.
        string Object(string name, params string[] parts) => $$"""{ "name": "{{name}}", "children": [ {{string.Join(", ", parts)}} ] }""";

        // The keys are the ones Maze and Office index by, and a missing one would throw there.
        // Shapes are offset from the marker: the wall's centre (1, 0.8, 0.08) with size (2, 1.6,
        // 0.16) puts its corner at the origin, while the floor plate is centred on it. The
        // lintel's centre at 1.45 and height of 0.3 bring its top to 1.6, the height the door
        // check looks at.
        var content = new Dictionary<string, string>
        {
            ["floor"] = Object("Floor", Part("Plate", new Vector3(0, 0.03f, 0), new Vector3(Cell * 0.96f, 0.06f, Cell * 0.96f), Floor)),
            ["wall"] = Object("Wall", Part("Box", new Vector3(Cell / 2f, WallHeight / 2f, 0.08f), new Vector3(Cell, WallHeight, 0.16f), Wall)),
            ["door"] = Object(
                "Door",
                Part("Post", new Vector3(0.12f, WallHeight / 2f, 0), new Vector3(0.2f, WallHeight, 0.3f), DoorFrame),
                Part("Post", new Vector3(Cell - 0.12f, WallHeight / 2f, 0), new Vector3(0.2f, WallHeight, 0.3f), DoorFrame),
                Part("Lintel", new Vector3(Cell / 2f, WallHeight - 0.15f, 0), new Vector3(Cell, 0.3f, 0.3f), DoorFrame)),
            ["column"] = Object("Column", Part("Shaft", new Vector3(0, WallHeight / 2f, 0), new Vector3(0.3f, WallHeight / 2f, 0.3f), Column, "Cylinder")),
            ["block"] = Object("Block", Part("Cube", new Vector3(0, Tile / 2f, 0), new Vector3(Tile, Tile, Tile), Block)),
        };

        var catalog = new ContentCatalog();
        foreach (var (key, json) in content)
        {
            catalog.AddText(key, ContentKind.Template, json);
        }

        // The catalog must be in use before the loads start, since it is what holds the templates'
        // keys.
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        var handles = content.Keys.ToDictionary(k => k, Assets.LoadAsync<Template>);
        window.RunUntil(() => handles.Values.All(h => h.Status != LoadStatus.InProgress), 120);
        // A load still in progress when the wait gives up counts as failed as well, because only
        // Succeeded is accepted.
        var failed = handles.Where(h => h.Value.Status != LoadStatus.Succeeded).Select(h => $"{h.Key}: {h.Value.Error}").ToList();
        if (failed.Count > 0)
        {
            Console.Error.WriteLine("FAIL: templates did not load: " + string.Join("; ", failed));
            return null;
        }

        // Warm the pools as a level's load would, so the builds take every object from them.
        var pools = ObjectPoolManager.Instance!;
        foreach (var handle in handles.Values)
        {
            // Result is present for each handle, as the method has already returned if any load
            // did not succeed.
            pools.AddToPool(handle.Result!, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 16);
        }

        return handles.ToDictionary(h => h.Key, h => h.Value.Result!);
    }

    /// <summary>
    /// Goes column by column: (0, 0), (0, 1) and so on. It runs lazily and reads the model only
    /// while being enumerated, so enumerate it after the maze is built.
    /// </summary>
    private static IEnumerable<(int X, int Y, MazeTileState State)> Tiles(MazeModel model)
    {
        for (int x = 0; x < model.Width; x++)
        {
            for (int y = 0; y < model.Height; y++)
            {
                yield return (x, y, model[x, y]);
            }
        }
    }
}
