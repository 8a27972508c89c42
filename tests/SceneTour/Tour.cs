using Engine;
using Quillfrost.Core;

namespace Quillfrost.SceneTour;

/// <summary>
/// The first scenes of the product, walked through the content pipeline the way the boot path will: the boot
/// scene with its persistent managers, the product's settings and the run time, the core theme, then offline scene
/// changes, each waiting for the scene's themes, its resources and the pool pre-warming. Frames are run by the
/// host the caller gives (headless or a window). Main thread.
/// </summary>
public sealed class Tour
{
    /// <summary>The content key of the product's first scene.</summary>
    public const string BootScene = "boot";

    /// <summary>The content key of the product settings by product name.</summary>
    public const string ProductMap = "productSettings";

    private readonly Action runFrame;

    public Tour(Action runFrame) => this.runFrame = runFrame;

    public ProductSetting? Product { get; private set; }

    /// <summary>Frames run by the tour so far.</summary>
    public int Frames { get; private set; }

    /// <summary>What went wrong, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Registers the game's content types with the loop's content system.</summary>
    public static void PrepareContent() => Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);

    /// <summary>Loads the boot scene, takes the product, initialises the run time and loads the core theme.</summary>
    public bool Boot(string productName = GameInfo.ProductName, int maxFrames = 600)
    {
        if (SceneManager.LoadScene(BootScene) is null)
        {
            return Fail($"the boot scene '{BootScene}' did not load");
        }

        var map = Assets.LoadAsync<ProductSettingMap>(ProductMap);
        if (!StepUntil(() => map.IsDone, maxFrames) || map.Result is not { } products)
        {
            return Fail($"the product map '{ProductMap}' did not load: {map.Error}");
        }

        Product = products.Find(productName);
        if (Product is null || GameRunTime.Instance is not { } runTime || !runTime.InitOnce(Product))
        {
            return Fail($"product not found: {productName}");
        }

        var theme = AssetTheme.Instance!;
        theme.LoadCoreTheme();
        if (!StepUntil(() => theme.CoreAssetReady, maxFrames))
        {
            return Fail("the core theme did not become ready");
        }

        theme.PreLoadForScene();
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
            return Fail($"the change to '{sceneName}' did not finish in {maxFrames} frames");
        }

        if (SceneManager.ActiveScene?.Name != sceneName)
        {
            return Fail($"the active scene is '{SceneManager.ActiveScene?.Name}', not '{sceneName}'");
        }

        // One more frame, so the new scene's first frame (its Start step) has run and been drawn.
        Step();
        return true;
    }

    /// <summary>Runs frames until the condition holds or the frames run out.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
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
