/*
 * Drives LoadingAggregator, the state machine that boots the game, through its steps: asset
 * system, game mode, core theme, network connection and done. Boot creates a core, a scripted
 * login and a loader, and collects the progress values; a test then starts the loader and steps
 * frames while switching the login or the region pinger. State changes, progress, log lines and
 * login calls are compared exactly. One test uses the asset pipeline host instead, as it needs a
 * held image and a real GameManager.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>The boot machine with a scripted login system: its states, progress, retries and restart.</summary>
[Collection(CoreStatics.Name)]
public class LoadingAggregatorTests
{
    /// <summary>A boot machine with a scripted login, after one frame; frames of the given length (real time too).</summary>
    private static (CoreHost Core, LoadingAggregator Loader, ScriptedLogin Login, List<float> Progress) Boot(double frameStep = 1.0 / 60.0)
    {
        var core = CoreHost.Create(frameStep);
        var login = new ScriptedLogin();
        // Set before the component is added, because the loader already has its login system when
        // it is created.
        LoadingAggregator.LoginSystemProvider = () => login;
        var loader = new SceneObject("Boot").AddComponent<LoadingAggregator>();
        var progress = new List<float>();
        loader.onProgress += progress.Add;
        return (core, loader, login, progress);
    }

    [Fact]
    public void AReachableServerEndsTheBootInItsFirstConnectedFrameAndTheProgressEndsAtOne()
    {
        var (core, loader, login, progress) = Boot();
        // The core comes out of a tuple, which cannot be declared with using directly. This extra
        // variable makes sure it is disposed when the test ends.
        using var _ = core;
        using var log = Log.Capture();
        var states = new List<LoadingAggregator.LoadState>();
        var modeLoaded = 0;
        MessageBus.Subscribe(LoadingAggregator.GameModeLoadedMessage, _ => modeLoaded++);
        var done = 0;
        loader.onCoreSystemLoaded.AddListener(() => done++);

        Assert.Same(login, loader.loginSystem);
        loader.StartLoading();
        Assert.Equal(LoadingAggregator.LoadState.LS_InitAssetSystem, loader.State);
        login.Connected = true;
        // One frame per pass, recording the state after it. The limit of ten turns a boot that
        // hangs into a failed comparison instead of an endless loop.
        for (var i = 0; i < 10 && !loader.CoreSystemLoaded(); i++)
        {
            core.Step();
            states.Add(loader.State);
        }

        // Each frame advances one state. LS_InitAssetSystem is missing because the first frame
        // already leaves it for the game-mode step.
        Assert.Equal(
            [LoadingAggregator.LoadState.LS_Load_GameMode, LoadingAggregator.LoadState.LS_Theme_CoreAsset, LoadingAggregator.LoadState.LS_NetWorkConnection, LoadingAggregator.LoadState.LS_Done],
            states);
        // The asset system's start-up, the core theme's end, then in the first connected frame the done step's 1 and the
        // network step's own report.
        Assert.Equal([1f, 0.8f, 1f, 1f], progress);
        Assert.Equal(1f, loader.loadProgress);
        Assert.Equal(1, modeLoaded);
        Assert.Equal(1, done);
        Assert.Single(login.Starts);
        Assert.Empty(login.Retries);
        // The list starts with the change to the core theme: moving from the asset system to the
        // game-mode step writes no line with this prefix.
        Assert.Equal(
            [
                "Loading aggre Trigger.LT_Load_Theme_Core from State.LS_Load_GameMode to State.LS_Theme_CoreAsset\n",
                "Loading aggre Trigger.LT_CONNECT from State.LS_Theme_CoreAsset to State.LS_NetWorkConnection\n",
                "Loading aggre Trigger.LT_DONE from State.LS_NetWorkConnection to State.LS_Done\n",
            ],
            log.Messages.Where(m => m.StartsWith("Loading aggre", StringComparison.Ordinal)));
        Assert.Contains("Done loading assets CB", log.Messages);
    }

    [Fact]
    public void ADisconnectedServerIsRetriedFifteenSecondsAfterTheStepBeganThenEveryFifteenNeverEarlier()
    {
        // A quarter-second frame is exact in binary, so the summed times carry no rounding error
        // and the retry moments can be predicted.
        var (core, loader, login, _) = Boot(frameStep: 0.25);
        using var _ = core;
        login.Disconnected = true;
        loader.StartLoading();
        Assert.True(core.Host.StepUntil(() => loader.State == LoadingAggregator.LoadState.LS_NetWorkConnection, 10));
        var start = Assert.Single(login.Starts);

        // Two retries need about 122 frames at this length, so the limit of 200 leaves room
        // without hiding a much slower rate.
        core.Host.StepUntil(() => login.Retries.Count == 2, 200);
        Assert.Equal(2, login.Retries.Count);
        // After 60 frames exactly 15 seconds have passed, which is not yet more than 15. The retry
        // therefore comes one frame later, at 61 * 0.25 = 15.25.
        Assert.Equal(15.25f, login.Retries[0] - start, 3);
        Assert.Equal(15.25f, login.Retries[1] - login.Retries[0], 3);

        // While the login is still connecting (neither connected nor disconnected) nothing is retried.
        login.Disconnected = false;
        // A hundred frames are 25 seconds, well past the retry interval, so a retry that ignored
        // the login's state would have shown up.
        core.Step(100);
        Assert.Equal(2, login.Retries.Count);
        Assert.Equal(LoadingAggregator.LoadState.LS_NetWorkConnection, loader.State);
    }

    [Fact]
    public void WhileTheRegionPingerPingsTheNetworkStepRaisesNoProgressAndDoesNotFinish()
    {
        var (core, loader, login, progress) = Boot();
        using var _ = core;
        var pinger = new PingStatus { Exists = true, IsDone = false };
        LoadingAggregator.RegionPing = pinger;
        login.Connected = true;
        loader.StartLoading();
        // Three frames bring the boot to the network step, where the login is already connected.
        // The unfinished pinger is then the one thing holding it back.
        core.Step(3);
        Assert.Equal(LoadingAggregator.LoadState.LS_NetWorkConnection, loader.State);
        // The count is taken inside the network step, so later reports can be told apart from
        // those of the earlier steps.
        var raised = progress.Count;
        core.Step(5);
        Assert.Equal(raised, progress.Count);

        pinger.IsDone = true;
        core.Step();
        Assert.True(loader.CoreSystemLoaded());
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void RestartFromDoneGoesBackToTheGameModeStepAndBootsAgainFromZero()
    {
        var (core, loader, login, progress) = Boot();
        using var _ = core;
        login.Connected = true;
        loader.StartLoading();
        Assert.True(core.Host.StepUntil(loader.CoreSystemLoaded, 10));

        loader.Restart();
        Assert.False(loader.CoreSystemLoaded());
        // Restart resumes at the game-mode step, not at the asset system, which stays initialised.
        // Progress returns to 0 at once, before a frame has run.
        Assert.Equal(LoadingAggregator.LoadState.LS_Load_GameMode, loader.State);
        Assert.Equal(0f, loader.loadProgress);

        // A restart while it boots again is ignored; it ends in Done once more with a second connection.
        loader.Restart();
        Assert.Equal(LoadingAggregator.LoadState.LS_Load_GameMode, loader.State);
        // Cleared so that the list covers the second boot alone. It lacks the leading 1 of a first
        // boot, because the asset system's start-up is not repeated.
        progress.Clear();
        Assert.True(core.Host.StepUntil(loader.CoreSystemLoaded, 10));
        Assert.Equal(2, login.Starts.Count);
        Assert.Equal([0.8f, 1f, 1f], progress);
    }

    [Fact]
    public void ARestartBeforeTheGameModeStepAndASecondStartAreRefusedAndTheStateStays()
    {
        var (core, loader, _, _) = Boot();
        using var _ = core;
        using var log = Log.Capture();
        // Nothing has been started yet, so there is no game-mode step to go back to.
        loader.Restart();
        Assert.Equal(LoadingAggregator.LoadState.LS_None, loader.State);
        loader.StartLoading();
        // The fade-out message is another way to start the boot, so after StartLoading it counts
        // as a second start. Together with the early restart that makes the two expected errors.
        MessageBus.Send(LoadingAggregator.FadeOutMessage);
        Assert.Equal(LoadingAggregator.LoadState.LS_InitAssetSystem, loader.State);
        Assert.Equal(2, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>The game-mode step's loading line names the quality level the renderer draws at, whichever it is.</summary>
    [Theory]
    [InlineData(QualityLevel.Low)]
    [InlineData(QualityLevel.Medium)]
    [InlineData(QualityLevel.High)]
    public void TheLoadingLineNamesTheQualityLevelInUse(QualityLevel level)
    {
        var (core, loader, _, _) = Boot();
        using var _ = core;
        using var log = Log.Capture();
        // A static setting, changed before the boot starts so that the loading line reports this
        // level and not the default.
        QualitySettings.Level = level;

        loader.StartLoading();
        // The first frame enters the game-mode step and the second runs it, which is when the line
        // is written.
        core.Step(2);

        Assert.Single(log.Messages, m => m.StartsWith("asyncUploadTimeSlice", StringComparison.Ordinal) && m.Contains($" qualitylevel {(int)level} ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFadeOutMessageStartsTheBootLikeStartLoading()
    {
        var (core, loader, _, _) = Boot();
        using var _ = core;
        MessageBus.Send(LoadingAggregator.FadeOutMessage);
        Assert.Equal(LoadingAggregator.LoadState.LS_InitAssetSystem, loader.State);
    }

    [Fact]
    public void WithAGameManagerAFreshGameModeIsInstalledEachFrameUntilTheMissionImagesAreLoaded()
    {
        using var host = PipelineHost.Create(PipelineHost.Plain("image", "Image"));
        var login = new ScriptedLogin { Connected = true };
        LoadingAggregator.LoginSystemProvider = () => login;
        var loader = new SceneObject("Boot").AddComponent<LoadingAggregator>();
        var manager = new SceneObject("Manager").AddComponent<GameManager>();
        // With a GameManager present the game-mode step has a product to set up, so it installs
        // modes and waits for images, unlike the bare boots in the other tests.
        manager.productSettingMap = new ProductSettingMap { ProductList = [new() { productName = "Quillfrost", setting = new ProductSetting() }] };
        var runTime = GameRunTime.Instance!;
        var modes = new List<IGameMode>();
        var builtIn = GameModeFactory.Simulation;
        // The factory is wrapped, not replaced: it still returns the built-in mode but records
        // each one, so fresh instances can be told from a reused one.
        GameModeFactory.Simulation = () =>
        {
            var mode = builtIn();
            modes.Add(mode);
            return mode;
        };

        // Held before the image is requested, so the load stays unfinished and keeps the boot in
        // the game-mode step.
        var hold = host.Hold("image");
        loader.StartLoading();
        host.Step();
        Assert.Equal(LoadingAggregator.LoadState.LS_Load_GameMode, loader.State);
        Assert.True(runTime.HasLocalPlayerStatus(LocalPlayerStatus.PleaseWait));
        loader.missionDataTexture.Add(Assets.LoadAsync("image"));
        host.Step(3);
        // Three frames give three different instances, and the run time holds the newest. Code
        // that keeps a reference to the mode during this step would hold an outdated one.
        Assert.Equal(3, modes.Distinct().Count());
        Assert.Same(modes[^1], runTime.gameModeSetting);
        Assert.Equal(LoadingAggregator.LoadState.LS_Load_GameMode, loader.State);

        hold.Release();
        Assert.True(host.StepUntil(loader.CoreSystemLoaded, 10));
        // The please-wait status covers the loading period and must be gone once the boot is done,
        // or the player would stay marked as waiting.
        Assert.False(runTime.HasLocalPlayerStatus(LocalPlayerStatus.PleaseWait));
        Assert.IsType<Quillfrost.Gameplay.SimulationGameMode>(modes[^1]);
    }

    /// <summary>
    /// A pinger whose answers the test sets by hand. The boot holds at the network step while
    /// Exists is true and IsDone is false.
    /// </summary>
    private sealed class PingStatus : IRegionPingStatus
    {
        public bool Exists { get; set; }

        public bool IsDone { get; set; }
    }
}
