using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Bench.Cartmode;

/// <summary>
/// The cart mode's arcade car on a flat floor, settled and rolling at 10 m/s under full throttle: one car's physics
/// step alone (two axles, twelve ray casts, the forces it adds), and twenty carts driven by the wandering input, their
/// steps alone and the whole fixed step with the physics engine's. Reported with the bytes allocated.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ArcadeCarBenchmarks
{
    private readonly List<ArcadeCar> cars = [];
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
        SceneManager.CreateScene("bench");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        TimeTracker.fixedDeltaTime = 0.02f;
        TimeTracker.deltaTime = 0.02f;
        CartStage.Floor(new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));
        for (var i = 0; i < 20; i++)
        {
            var car = CartStage.Cart(new Vector3((i % 5) * 4f, 0.6f, (i / 5) * 6f), Quaternion.Identity, visuals: false, c =>
                c.SceneObject.AddComponent<AICartInput>().car = c);
            cars.Add(car);
        }

        host.Step(150);
        foreach (var car in cars)
        {
            car.rb!.Velocity = new Vector3(0f, 0f, 10f);
        }

        host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>One car's physics step, without the engine's step.</summary>
    [Benchmark]
    public void OneCarStep() => cars[0].PhysicsStep();

    /// <summary>The twenty carts' physics steps, without the engine's.</summary>
    [Benchmark]
    public void TwentyCarSteps()
    {
        for (var i = 0; i < cars.Count; i++)
        {
            cars[i].PhysicsStep();
        }
    }

    /// <summary>A whole frame of one fixed step: the twenty carts' steps, the physics engine's step, the frame around them.</summary>
    [Benchmark]
    public void TwentyCartsFixedStep() => host!.Step();
}

/// <summary>
/// The endless path handing its oldest segment back and making a new one from the pool: the player enters the next
/// segment, four are kept ahead and two behind, the road templates of the cart stage (a slab with its collider, shelves)
/// were made ahead. Once warm a segment's making and deleting allocate nothing, nor does the physics step after it (a
/// disabled collider's static body is kept for its next enabling).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PathGeneratorBenchmarks
{
    private HeadlessHost? host;
    private LevelGenerator? path;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
        SceneManager.CreateScene("bench");
        var catalog = new ContentCatalog();
        CartStage.AddRoadTemplates(catalog);
        Assets.UseCatalog(catalog);
        Assets.BackgroundReads = false;
        var straight = Assets.LoadAsync<Template>(CartStage.StraightKey);
        var right = Assets.LoadAsync<Template>(CartStage.RightKey);
        host.Step();
        path = new Engine.Runtime.SceneObject("path").AddComponent<LevelGenerator>();
        path.buildOnAwake = false;
        path.generateSegmentsAhead = 4;
        path.maxSegmentsBehind = 2;
        path.levels.Add(new Level { sequences = [new SegmentSequence { segments = [straight.Result, right.Result] }] });
        path.Prewarm([straight.Result, right.Result]);
        path.StartGeneration();
        for (var i = 0; i < 50; i++)
        {
            Advance();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>The player enters the next segment: one is made (taken from its pool) and the oldest handed back.</summary>
    [Benchmark]
    public void EnterNextSegment() => Advance();

    /// <summary>The same and the frame after it, whose physics step takes the new segment's collider up and lets the old one go.</summary>
    [Benchmark]
    public void EnterNextSegmentAndStep()
    {
        Advance();
        host!.Step();
    }

    private void Advance()
    {
        var next = path!.segments[3];
        path.EnterSegment(next);
    }
}
