using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) booted in process as the program boots it headless
/// (the same start-up path, simulation, motion triggers and assets, offline), asked for with "--scene"'s request and
/// run by the game-state machine until it has started; then the scene's pieces are read by name. Dispose it at the
/// end of the test: it resets the process-wide state.
/// </summary>
internal sealed class OutpostRun : IDisposable
{
    public const string Mission = "mission_outpost";

    /// <summary>The wall's box in the scene file: centre and half extents.</summary>
    public static readonly Vector3 WallCentre = new(0, 1.5f, 14f);

    public static readonly Vector3 WallHalfSize = new(8f, 1.5f, 0.5f);

    private readonly CoreHost core;

    private OutpostRun(CoreHost core) => this.core = core;

    public int Frames { get; private set; }

    public ShootAtTargetECS Turret { get; private set; } = null!;

    public DestructableSystem Barricade { get; private set; } = null!;

    public DeveloperHitTool Tool { get; private set; } = null!;

    public IReadOnlyList<Transform> Crawlers { get; private set; } = [];

    public IReadOnlyList<Transform> Floaters { get; private set; } = [];

    public Quillfrost.Characters.Authoring.Burn Crate { get; private set; } = null!;

    /// <summary>The two gun ships, A then B.</summary>
    public IReadOnlyList<SceneObject> Ships { get; private set; } = [];

    /// <summary>Boots, asks for the mission and runs until it has started and the local player has a body to look from.</summary>
    public static OutpostRun Start()
    {
        NetHost.ResetNetStatics();
        ServerProxy.PumpsDrivenElsewhere = false;
        NetSettings.LobbyPort = SessionConnectionTests.FreePort();
        var core = CoreHost.Create();
        var run = new OutpostRun(core);
        try
        {
            Utls.SetCommandLineForTests(["quillfrost"]);
            Assets.BackgroundReads = false;
            NetClient.Install();
            SimulationStartup.Install();
            MotionTriggers.Install();
            Assert.NotNull(GameStartup.Start());
            var request = new HostSceneRequest(Mission);
            request.Start();
            Assert.True(
                run.StepUntil(() => GameManager.Instance?.gameState == GameState.Started && SceneManager.ActiveScene?.Name == Mission, 3000),
                $"the mission did not start: {GameManager.Instance?.gameState} in '{SceneManager.ActiveScene?.Name}'");
            Assert.True(run.StepUntil(() => NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not null && Camera.Main is not null, 600), "the local player has no body to look from");
            run.ReadScene();
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    public void Step(int frames = 1)
    {
        core.Step(frames);
        Frames += frames;
    }

    /// <summary>Steps until the condition holds, at most the given number of frames; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Asks for the mission again, as the operator's next start does, and steps until it has started anew with the
    /// local player's body; answers the real time it took. The scene's pieces are read again.
    /// </summary>
    public TimeSpan RestartMission(int maxFrames = 6000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var old = SceneManager.ActiveScene;
        GameRunTime.Instance!.ChangeScene(Mission, HostSceneRequest.GameStartToken);
        Assert.True(
            StepUntil(() => GameManager.Instance?.gameState == GameState.Started && SceneManager.ActiveScene is { } scene && !ReferenceEquals(scene, old) && scene.Name == Mission, maxFrames),
            $"the mission did not start again: {GameManager.Instance?.gameState} in '{SceneManager.ActiveScene?.Name}'");
        Assert.True(StepUntil(() => NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not null, 600), "the local player has no body in the new mission");
        watch.Stop();
        ReadScene();
        return watch.Elapsed;
    }

    /// <summary>The mission's monsters of the kit (the spawner's zombies, the tank, the worm) by their objects' names.</summary>
    public static IReadOnlyList<MotionController> Monsters(string name) =>
        NetObjManager.NetworkProps.ToArray().Where(p => p.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) && p.SceneObject.ActiveInHierarchy)
            .Select(p => p.SceneObject.GetComponent<MotionController>()).OfType<MotionController>().OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToArray();

    /// <summary>The local player's body.</summary>
    public static PropShell Body => NetObjManager.GetShell(Facade.myShell)!.playerControlledProp!;

    /// <summary>The crawlers whose root stands on the wall: on a face or the top, above the ice.</summary>
    public int CrawlersOnTheWall()
    {
        int count = 0;
        foreach (var crawler in Crawlers)
        {
            var d = Vector3.Abs(crawler.Position - WallCentre) - WallHalfSize;
            if (crawler.Position.Y > 0.3f && d.X < 0.3f && d.Y < 0.4f && d.Z < 0.4f)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>One developer hit through the place of a point in the world on the screen; answers what it struck.</summary>
    public bool HitAt(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return Tool.Fire(new Vector2(screen.X, screen.Y));
    }

    public void Dispose()
    {
        try
        {
            core.Dispose();
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    private void ReadScene()
    {
        var roots = SceneManager.ActiveScene!.RootObjects;
        Turret = roots.Single(o => o.Name == "Turret").GetComponent<ShootAtTargetECS>()!;
        Barricade = roots.Single(o => o.Name == "Barricade").GetComponent<DestructableSystem>()!;
        Tool = roots.Single(o => o.Name == "Developer Hit Tool").GetComponent<DeveloperHitTool>()!;
        Crawlers = roots.Where(o => o.Name.StartsWith("Crawler ", StringComparison.Ordinal)).Select(o => o.Transform).ToArray();
        Floaters = roots.Where(o => o.Name.StartsWith("Floater ", StringComparison.Ordinal)).Select(o => o.Transform).ToArray();
        Ships = roots.Where(o => o.Name is "Gun Ship A" or "Gun Ship B").OrderBy(o => o.Name, StringComparer.Ordinal).ToArray();
        Crate = roots.Single(o => o.Name == "Burnable Crate").GetComponent<Quillfrost.Characters.Authoring.Burn>()!;
    }
}
