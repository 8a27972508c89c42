using Engine.Assets;
using Engine.Logging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;

namespace Quillfrost.Tests.Core;

/// <summary>The program's boot path with the product's own content, headless: boot scene to the menu, offline.</summary>
[Collection(CoreStatics.Name)]
public class ProductBootTests
{
    /// <summary>A fresh process's start as the program makes it, with the boot machine's progress recorded.</summary>
    private static (CoreHost Core, List<float> Progress, BootProgressDisplay Display) Start(params string[] arguments)
    {
        var core = CoreHost.Create();
        Utls.SetCommandLineForTests(["quillfrost", .. arguments]);
        Assets.BackgroundReads = false;
        Assert.NotNull(GameStartup.Start());
        var progress = new List<float>();
        LoadingAggregator.Instance!.onProgress += progress.Add;
        var display = SceneObject.FindObjectOfType<BootProgressDisplay>()!;
        return (core, progress, display);
    }

    /// <summary>A configuration file as an operator edits it: no post-processing, the extra interface hidden, region 1.</summary>
    private const string EditedConfig = "[CFGVersion]\nValue=1\n[Graphics]\nPostProcessing=False\nAntiAA=True\n[Server]\nRegion=1\n"
        + "[AutoPlay]\nHideExtraUI=True\nHideMatchType=False\nDefaultToLocalMatch=False\nHideRoomSyncSelect=False\nDefaultRoomSyncCenter=False\n"
        + "MissionIndex=0\n[Option]\nOptionPassword=\n";

    private static bool AtMenu(string menu) =>
        LoadingAggregator.Instance is { } loader && loader.CoreSystemLoaded() && SceneManager.ActiveScene?.Name == menu;

    [Fact]
    public void TheProgramBootsOfflineToTheMenuSceneInBoundedFramesWithTheProgressEndingAtOne()
    {
        // Two seconds of frames: the menu's theme is looked at again once a second.
        using var log = Log.Capture();
        var (core, progress, display) = Start();
        using var _ = core;

        // Home play has no arcade options: a configuration file in the user folder is neither read nor written.
        var configFile = UserFiles.GetPath("Quillfrost.cfg");
        File.WriteAllText(configFile, EditedConfig);
        var frames = 0;
        while (!AtMenu("MainMenuScene") && frames < 120)
        {
            core.Step();
            frames++;
        }

        Assert.True(AtMenu("MainMenuScene"), $"after {frames} frames the boot is in {LoadingAggregator.Instance!.State} and '{SceneManager.ActiveScene?.Name}' is active");
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, display.shown);

        // The first scene is gone and its managers stay; the product came from the start-up event.
        Assert.Null(SceneManager.GetSceneByName(GameStartup.BootScene));
        Assert.Equal(GameManager.ObjectName, GameManager.Instance!.SceneObject.Name);
        Assert.Equal("product_quillfrost", GameRunTime.Instance!.ActiveProduct!.Key);
        Assert.Same(GameManager.Instance, GameRunTime.Instance.gameDataProvider);
        var mode = Assert.IsType<SimulationGameMode>(GameRunTime.Instance.gameModeSetting);
        Assert.Equal((MenuMode.HomeAndArcadeMenu, StandingSpotMode.Regular4x4, false), (mode.MenuMode(), mode.StandingSpotMode(), mode.ScoreSortBySlotOrder));

        // The login was offline: offline play started on the in-process scene server.
        Assert.NotNull(Facade.serverProxy!.dummyServer);
        Assert.Equal(EditedConfig, File.ReadAllText(configFile));
        Assert.Equal(0, Preferences.GetInt(GameManager.k_HideExtraUI_Option));
        Assert.DoesNotContain(log.Messages, m => m.Contains("second instance", StringComparison.Ordinal));
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));

        // The game-state machine waits in None for a scene from the server.
        Assert.Equal(Quillfrost.Protocol.GameState.None, GameManager.Instance.gameState);

        // The region list shows the regions' names, never their terms.
        var labels = new List<LocalizedText>();
        SceneObject.FindObjectsOfType(labels);
        var regions = labels.Select(t => t.GetComponent<OverlayText>()!.Text).ToArray();
        Assert.Contains("This computer", regions);
        Assert.DoesNotContain(regions, r => r.StartsWith("REGION_", StringComparison.Ordinal));
    }

    [Fact]
    public void ArcadeModeBootsToTheAdminMenuAndWritesTheConfigurationFileFromThePreferences()
    {
        using var log = Log.Capture();
        var (core, _, _) = Start("-adm");
        using var _ = core;
        Assert.True(core.Host.StepUntil(() => AtMenu("TamberluneAdminMenu"), 120));
        var mode = Assert.IsType<LocalOperatorArcadeGameMode>(GameRunTime.Instance!.gameModeSetting);
        Assert.Equal((MenuMode.AdminControlledMenu, StandingSpotMode.ShippingContainer6x2, true), (mode.MenuMode(), mode.StandingSpotMode(), mode.ScoreSortBySlotOrder));
        Assert.Equal("product_arcade", GameRunTime.Instance.ActiveProduct!.Key);
        Assert.StartsWith("[CFGVersion]", File.ReadAllText(UserFiles.GetPath("Quillfrost.cfg")));
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    [Fact]
    public void AnEditedConfigurationFileIsReadAtTheGameModeStepOfTheBoot()
    {
        var (core, _, _) = Start("-adm");
        using var _ = core;
        File.WriteAllText(UserFiles.GetPath("Quillfrost.cfg"), EditedConfig);
        Assert.True(core.Host.StepUntil(() => AtMenu("TamberluneAdminMenu"), 120));
        Assert.Equal(0, Preferences.GetInt(GameManager.k_PostProcessing_Option, 1));
        Assert.Equal(1, Preferences.GetInt(GameManager.k_HideExtraUI_Option));
        Assert.Equal(1, Preferences.GetInt(GameManager.k_ServerRegionKey));
    }
}
