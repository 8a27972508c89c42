using Engine.Hosting;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>Tests that touch the core's process-wide state run one at a time, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreStatics
{
    public const string Name = "Core statics";
}

/// <summary>
/// A headless host at 1/60 s per frame, with the core's process-wide state reset before it starts and after it
/// ends, so each test begins as a fresh process would. One scene is loaded and one frame has run.
/// </summary>
public sealed class CoreHost : IDisposable
{
    private CoreHost(double frameStep)
    {
        ResetStatics();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep });

        // A loaded scene, whose load event has passed, as in play: the event would cancel timers scheduled now.
        SceneManager.CreateScene("Core test");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EngineLoop Loop => Host.Loop;

    public static CoreHost Create(double frameStep = 1.0 / 60.0) => new(frameStep);

    public int Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }

    public static void ResetStatics()
    {
        AppQuittingTracker.InitVariables();
        TimeTracker.InitVariables();
        Facade.InitVariables();
        Facade.GameServerLog = null;
        Facade.Simulation = null;

        // The simulation world is process-wide like the rest: a start in an earlier case would leave it running.
        Quillfrost.Simulation.SimulationStartup.ResetState();
        CallbackTimer.ResetState();
        Utls.SetCommandLineForTests(null);
        GameRunTime.ResetState();
        AssetTheme.ResetState();
        AsyncPoolPrewarmer.ResetState();
        Theme.ResetState();
        GameManager.ResetState();
        LoadingAggregator.ResetState();
        GameModeFactory.ResetState();

        // The object registry's tables are class-wide, as one process has them: a boot in an earlier case would
        // leave its player shells and the installed registry behind.
        Quillfrost.NetObjects.NetObjManager.ResetState();
        Quillfrost.Net.ServerProxy.Registry = null;

        // The surface effects' caches, decal lists and installed managers are class-wide too.
        Quillfrost.Characters.SurfaceManager.ResetState();
        Quillfrost.Characters.DecalManager.ResetState();
        Quillfrost.Characters.GPUInstancedDecal.ResetState();

        // The rig's head-tracking switch and the controls card's once-a-run showing.
        Quillfrost.Gameplay.CameraRig.HeadTracking = true;
        Quillfrost.Gameplay.RigOverlay.ResetRun();

        // The level builders' run-wide seed sequence and line parity.
        Quillfrost.Levelgen.GlobalDungeonConfigSeedSetter.ResetState();
        Quillfrost.Levelgen.RandomXLineSelector.ResetState();
    }
}
