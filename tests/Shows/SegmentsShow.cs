using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Quillfrost.Shows;

/// <summary>
/// Generated segments on the cart path in a window: the path generator makes an office segment, a maze segment and
/// again each from the stage's content (<see cref="DungeonSegmentStage"/>, seed 7), and the segment-created relay has
/// each built by the level-design engine from warm pools. Seen from above at a slant: the office's white walls and
/// brown door frames right of the road, the maze's dark blocks left of it, loose blue crates on the maze's path.
/// The show checks the builds and the gravity hold (the crates of the segment not yet activated float, those of the
/// active maze rest on the lot), saves a screenshot and checks its colours at the doors, walls and blocks of the first
/// two segments. Run by tests/EndToEnd/SegmentsWindowTests.cs, which finds the colours again.
/// </summary>
internal sealed class SegmentsShow() : Show("segments", "<screenshot file>", 1, "Quillfrost - path segments")
{
    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        SceneManager.CreateScene("segments");
        var camera = ShowStage.MainCamera(new Vector3(0f, 44f, -3f), VectorMath.LookRotation(new Vector3(0f, -44f, 23f), Vector3.UnitY), 50f);
        camera.ClearColor = new Color(0.5f, 0.65f, 0.85f);
        RenderSettings.Fog = false;
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, 0f));
        if (Load(window) is not { } segments)
        {
            return 1;
        }

        new SceneObject("Dungeon segment relay").AddComponent<LevelGeneratorEventDungeonSegment>();
        var path = new SceneObject("Path").AddComponent<LevelGenerator>();
        path.buildOnAwake = false;
        path.generateSegmentsAhead = 3;
        path.activateSegmentsAhead = 1;
        path.levels.Add(new Level { title = "shop floors", sequences = [new SegmentSequence { segments = [.. segments] }] });
        path.StartGeneration();

        var built = path.segments.OfType<DungeonLevelSegment>().ToList();
        int failures = ShowChecks.Report(built.Count == 4 && built.All(s => s.objecttracker!.objectSpawned.Count > 0), $"{built.Count} dungeon segments built on the path");
        failures += ShowChecks.Report(built.All(s => s.objecttracker!.objectSpawned.All(t => ObjectPoolManager.GetSpawnGeneration(t.go) > 0)), "every built object came from the pool");
        var (office, maze, waiting) = (built[0], built[1], built[3]);
        failures += ShowChecks.Report(office.activated && maze.activated && !waiting.activated, "the first two segments are active, the last not yet");
        var crates = Bodies(maze);
        var held = Bodies(waiting);
        failures += ShowChecks.Report(crates.Count > 0 && crates.All(b => b.UseGravity), $"{crates.Count} crates of the active maze have gravity");
        failures += ShowChecks.Report(held.Count > 0 && held.All(b => !b.UseGravity), $"{held.Count} crates of the waiting maze are held without gravity");

        window.Run(90);
        failures += ShowChecks.Report(crates.All(b => MathF.Abs(b.Transform.Position.Y) < 0.05f), "the active maze's crates rest on the lot");
        if (!window.Shoot(shot))
        {
            return 1;
        }

        using (var picture = new Picture(shot))
        {
            failures += LevelsShow.Seen(picture, camera, "door lintels brown", Tops(office, "Lintel"), LevelsShow.IsBrown);
            failures += LevelsShow.Seen(picture, camera, "walls white", Tops(office, "Box"), LevelsShow.IsWhite);
            failures += LevelsShow.Seen(picture, camera, "maze blocks dark", Tops(maze, "Cube"), LevelsShow.IsDark);
        }

        return ShowChecks.Finish(failures, "segments", $"segments: passed, screenshot {shot}");
    }

    /// <summary>The two segment templates, after the theme's item templates are loaded and their pools warmed; none when a load fails.</summary>
    private static Template[]? Load(ShowWindow window)
    {
        var catalog = new ContentCatalog();
        DungeonSegmentStage.AddContent(catalog, seed: 7);
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        string[] keys = [.. DungeonSegmentStage.ItemKeys, DungeonSegmentStage.OfficeKey, DungeonSegmentStage.MazeKey];
        var handles = keys.ToDictionary(k => k, Assets.LoadAsync<Template>);
        window.RunUntil(() => handles.Values.All(h => h.Status != LoadStatus.InProgress), 120);
        var failed = handles.Where(h => h.Value.Status != LoadStatus.Succeeded).Select(h => $"{h.Key}: {h.Value.Error}").ToList();
        if (failed.Count > 0)
        {
            Console.Error.WriteLine("FAIL: templates did not load: " + string.Join("; ", failed));
            return null;
        }

        // Warm the pools as a level's load would, so the builds take every object from them.
        foreach (var key in DungeonSegmentStage.ItemKeys)
        {
            ObjectPoolManager.Instance!.AddToPool(handles[key].Result!, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 32);
        }

        return [handles[DungeonSegmentStage.OfficeKey].Result!, handles[DungeonSegmentStage.MazeKey].Result!];
    }

    private static List<Rigidbody> Bodies(DungeonLevelSegment segment)
    {
        var bodies = new List<Rigidbody>();
        segment.GetComponentsInChildren(bodies, includeInactive: true);
        return bodies;
    }

    /// <summary>The middle of the top face of each part of that name among the segment's built objects.</summary>
    private static IEnumerable<Vector3> Tops(DungeonLevelSegment segment, string part) =>
        segment.objecttracker!.objectSpawned
            .Select(t => t.go.Transform.Find(part))
            .OfType<Transform>()
            .Select(p => p.TransformPoint(new Vector3(0f, 0.5f, 0f)));
}
