using System.Numerics;
using Engine.Hosting;
using Engine.LevelDesign;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>A headless host in a scene of its own, and the builders on objects of their own with their configurations and models.</summary>
internal sealed class LevelRig : IDisposable
{
    public LevelRig()
    {
        Host = new HeadlessHost();
        SceneManager.CreateScene("levels");
    }

    public HeadlessHost Host { get; }

    /// <summary>An office builder with a configuration of the given size; <paramref name="set"/> changes the rest.</summary>
    public static (QAOfficeFloorPlanBuilder Builder, FloorPlanConfig Config, FloorPlanModel Model) Office(Vector3 size, uint seed = 1, Action<FloorPlanConfig>? set = null)
    {
        var o = new SceneObject("office");
        var config = o.AddComponent<FloorPlanConfig>();
        config.BuildingSize = size;
        config.Seed = seed;
        set?.Invoke(config);
        return (o.AddComponent<QAOfficeFloorPlanBuilder>(), config, o.AddComponent<FloorPlanModel>());
    }

    /// <summary>Lays the office out and marks it; answers the marker names in order.</summary>
    public static List<string> Build(QAOfficeFloorPlanBuilder builder, FloorPlanConfig config, FloorPlanModel model)
    {
        Assert.True(builder.BuildDungeon(config, model));
        builder.EmitMarkers();
        return builder.Markers.Select(m => m.Name).ToList();
    }

    /// <summary>A maze builder with a configuration of the given size, seed and direction.</summary>
    public static (CrossPuzzleBuilder Builder, MazeConfig Config, MazeModel Model) Maze(int width, int height, uint seed, MazeDirection direction = MazeDirection.YAxisPos)
    {
        var o = new SceneObject("maze");
        var config = o.AddComponent<MazeConfig>();
        (config.mazeWidth, config.mazeHeight, config.Seed, config.gridSize) = (width, height, seed, new Vector2(2, 3));
        var builder = o.AddComponent<CrossPuzzleBuilder>();
        builder.mazeDirection = direction;
        return (builder, config, o.AddComponent<MazeModel>());
    }

    /// <summary>
    /// A grid builder whose model holds the given cells (bounds as x, z, width, length at height 0, or with a height)
    /// and doors; the cell size is 1 by 1 by 1 unless given.
    /// </summary>
    public static GridBuilder Grid(IEnumerable<(GridCellType Type, int X, int Z, int Width, int Length, int Y)> cells, IEnumerable<(int X, int Z)>? doors = null, Vector3? cellSize = null)
    {
        var o = new SceneObject("grid");
        var config = o.AddComponent<GridConfig>();
        config.GridCellSize = cellSize ?? Vector3.One;
        var model = o.AddComponent<GridModel>();
        var builder = o.AddComponent<GridBuilder>();
        builder.BuildDungeon(config, model);
        model.Clear();
        foreach (var (type, x, z, width, length, y) in cells)
        {
            model.AddCell(new IntBounds(new IntVector(x, y, z), new IntVector(width, 1, length)), type);
        }

        foreach (var (x, z) in doors ?? [])
        {
            model.SetDoor(x, z);
        }

        return builder;
    }

    public static (GridCellType, int, int, int, int, int) Room(int x, int z, int width, int length, int y = 0) => (GridCellType.Room, x, z, width, length, y);

    public static (GridCellType, int, int, int, int, int) Corridor(int x, int z, int width, int length, int y = 0) => (GridCellType.Corridor, x, z, width, length, y);

    public void Dispose() => Host.Dispose();
}
