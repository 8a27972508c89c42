/*
 * Times three level builders against objects that are made once and reused by every call. Setup
 * starts a headless host, loads one small template from an in-memory catalog, and gives the
 * office, the maze and the themed dungeon a scene object each. The office and maze benchmarks call
 * their builder directly with its config and model, then emit markers. Theming goes through the
 * dungeon's own build, with a nested builder supplying a fixed grid of markers and an instantiator
 * that draws on the object pool. Setup ends by running each path, so measuring starts on warmed
 * state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Levelgen;
using Quillfrost.NetObjects;

namespace Bench.Levelgen;

/// <summary>
/// The level builders: an office of 40 by 3 by 40 cells laid out and marked, a 64 by 64 maze built and marked, and
/// the theme pass of a dungeon over 2,000 markers whose objects come from warm pools (each build hands the last
/// build's 2,000 objects back and takes 2,000 again). Goals: office ≤ 10 ms, maze ≤ 3 ms, theming ≤ 5 ms and 0 B.
/// </summary>
[MemoryDiagnoser]
public class LevelBuilderBenchmarks
{
    /// <summary>
    /// Sets both the markers emitted per build and the plates put in the pool, so the two stay
    /// equal when it changes.
    /// </summary>
    private const int ThemedMarkers = 2000;

    private HeadlessHost? host;
    private QAOfficeFloorPlanBuilder? office;
    private FloorPlanConfig? officeConfig;
    private FloorPlanModel? officeModel;
    private CrossPuzzleBuilder? maze;
    private MazeConfig? mazeConfig;
    private MazeModel? mazeModel;
    private Dungeon? themed;
    private RuntimePooledObjectInstantiator? instantiator;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        host = new HeadlessHost();
        var catalog = new ContentCatalog();
        catalog.AddText("plate", ContentKind.Template, """{ "name": "Plate", "components": [ { "$type": "MeshRenderer" } ], "children": [ { "name": "Trim" } ] }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(Quillfrost.GameInfo).Assembly);
        Assets.BackgroundReads = false;
        SceneManager.CreateScene("bench");
        var load = Assets.LoadAsync<Template>("plate");
        // The load result is read further down without a null check, so the host is stepped here,
        // before the themes are put together.
        host.Step();

        var o = new SceneObject("office");
        officeConfig = o.AddComponent<FloorPlanConfig>();
        (officeConfig.BuildingSize, officeConfig.GridSize, officeConfig.Seed) = (new Vector3(40, 3, 40), new Vector3(4, 3, 4), 7);
        (officeConfig.MinRoomSize, officeConfig.MaxRoomSize, officeConfig.HallWidth, officeConfig.MinRoomChunkArea) = (3, 6, 2, 40);
        office = o.AddComponent<QAOfficeFloorPlanBuilder>();
        officeModel = o.AddComponent<FloorPlanModel>();

        var m = new SceneObject("maze");
        mazeConfig = m.AddComponent<MazeConfig>();
        (mazeConfig.mazeWidth, mazeConfig.mazeHeight, mazeConfig.Seed) = (64, 64, 7);
        maze = m.AddComponent<CrossPuzzleBuilder>();
        mazeModel = m.AddComponent<MazeModel>();

        var d = new SceneObject("themed");
        d.AddComponent<DungeonConfig>().Seed = 7;
        d.AddComponent<MarkerRows>();
        d.AddComponent<GridModel>();
        d.AddComponent<PooledSceneProvider>();
        themed = d.AddComponent<Dungeon>();
        // Both items use the same template, so whichever one serves a marker, the object comes
        // from the one pool filled below.
        var item = new DungeonThemeItem { Template = load.Result!, SelectorRules = [new AlternateZSelectionRule()] };
        var fallback = new DungeonThemeItem { Template = load.Result!, TransformRules = [new RandomRotZTransformRule()] };
        themed.Themes.Add(new DungeonThemeData { Markers = [new DungeonThemeMarker { Name = "spot", Items = [item, fallback] }] });
        instantiator = new RuntimePooledObjectInstantiator();

        // Warm: the pool holds 2,000 plates and every one carries its provider record.
        ObjectPoolManager.Instance!.AddToPool(load.Result!, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, ThemedMarkers);
        Theming();
        // The first build has no earlier objects to hand back; this second one also runs the
        // return to the pool.
        Theming();
        OfficeLayoutAndMarkers();
        Maze();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// Returning the marker count gives the benchmark runner a result to consume, so the work can't
    /// be dropped as unused.
    /// </summary>
    [Benchmark]
    public int OfficeLayoutAndMarkers()
    {
        office!.BuildDungeon(officeConfig!, officeModel!);
        office.EmitMarkers();
        return office.Markers.Count;
    }

    [Benchmark]
    public int Maze()
    {
        maze!.BuildDungeon(mazeConfig!, mazeModel!);
        maze.EmitMarkers();
        return maze.Markers.Count;
    }

    [Benchmark]
    public bool Theming() => themed!.Build(instantiator);

    /// <summary>Forty rows of fifty markers named "spot", the same every build.</summary>
    private sealed class MarkerRows : DungeonBuilder
    {
        public override void EmitMarkers()
        {
            base.EmitMarkers();
            for (int i = 0; i < ThemedMarkers; i++)
            {
                // Fifty markers fill a row before z moves on: i = 53 gives x = 3, z = 1, so
                // position (6, 0, 2) and, as 53 % 4 is 1, a turn of 90 degrees.
                int x = i % 50;
                int z = i / 50;
                EmitMarker("spot", DungeonMarker.Turned(new Vector3(x * 2, 0, z * 2), 90f * (i % 4)), new IntVector(x, 0, z), -1);
            }
        }
    }
}
