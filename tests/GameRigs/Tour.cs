using Engine.Assets;
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;

namespace Quillfrost.GameRigs;

/// <summary>
/// The first scenes of the product, walked the way the program boots: the boot scene with its persistent managers,
/// the start-up locator, the boot machine on to the product's menu scene (offline), then offline scene changes,
/// each waiting for the scene's themes, its resources and the pool pre-warming. Frames are run by the host the
/// caller gives (headless or a window). Main thread.
/// </summary>
public sealed class Tour
{
    private static readonly TimeSpan RealPatience = TimeSpan.FromMinutes(1);

    private readonly Action runFrame;

    public Tour(Action runFrame) => this.runFrame = runFrame;

    public ProductSetting? Product { get; private set; }

    /// <summary>Frames run by the tour so far.</summary>
    public int Frames { get; private set; }

    /// <summary>What went wrong, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Registers the game's content types with the loop's content system.</summary>
    public static void PrepareContent() => Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);

    /// <summary>
    /// Starts the game as the program does and runs frames until the boot machine is done and the product's menu
    /// scene (the game mode's) is active, with its core theme ready.
    /// </summary>
    public bool Boot(int maxFrames = 900)
    {
        if (GameStartup.Start() is null)
        {
            return Fail($"the boot scene '{GameStartup.BootScene}' did not load");
        }

        var booted = StepUntil(
            () => LoadingAggregator.Instance is { } loader && loader.CoreSystemLoaded()
                && GameRunTime.Instance?.ActiveProduct is { } product
                && SceneManager.ActiveScene?.Name == product.GetModeMenuSceneName(),
            maxFrames);
        Product = GameRunTime.Instance?.ActiveProduct;
        if (!booted || Product is null)
        {
            return Fail($"the boot did not reach the menu in {Frames} frames (boot state {LoadingAggregator.Instance?.State}, active scene '{SceneManager.ActiveScene?.Name}')");
        }

        if (AssetTheme.Instance is not { CoreAssetReady: true })
        {
            return Fail("the core theme is not ready after the boot");
        }

        return true;
    }

    /// <summary>
    /// Replaces the loaded scenes by the named one through the offline scene change, after asking for its themes;
    /// answers once it is active and the pools are warm.
    /// </summary>
    public bool ChangeScene(string sceneName, int maxFrames = 900)
    {
        var done = false;
        AssetTheme.Instance!.LoadSceneAsset(sceneName);
        GameRunTime.Instance!.OfflineChangeScene(sceneName, 0f, () => done = true);
        if (!StepUntil(() => done && AsyncPoolPrewarmer.PoolingProgress() >= 1f, maxFrames))
        {
            return Fail($"the change to '{sceneName}' did not finish in {maxFrames} frames and {RealPatience.TotalSeconds} s");
        }

        if (SceneManager.ActiveScene?.Name != sceneName)
        {
            return Fail($"the active scene is '{SceneManager.ActiveScene?.Name}', not '{sceneName}'");
        }

        // One more frame, so the new scene's first frame (its Start step) has run and been drawn.
        Step();
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds; gives up once both the frames have run out and a minute of real time
    /// has passed. The game's own time-outs count frames, while the content loads in the background and the lobby's
    /// refusal take real time, which a busy machine stretches.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames || watch.Elapsed < RealPatience; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Step()
    {
        runFrame();
        Frames++;
    }

    private bool Fail(string why)
    {
        Failure = why;
        Log.Error("Scene tour: " + why);
        return false;
    }
}
