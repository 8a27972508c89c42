/*
 * Walks the shipped content from scene to scene without a display and checks what each scene
 * leaves behind: themes, warmed pools, the current game and the active scene. HeadlessTour
 * prepares the content and gives the tour a callback that steps the core, so the tour can advance
 * frames itself. Boot comes first, because the product and theme the tests read are taken after
 * it. The ChangeScene calls then build on each other, since pools, message counts and the current
 * game carry over.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Quillfrost.Tests.Core;

/// <summary>The product's own content under assets/, walked headless through the content pipeline.</summary>
[Collection(CoreStatics.Name)]
public class ProductScenesTests
{
    // Headless frames take no real time, so reads on loader threads could lag any number of frames: the main thread
    // reads here, and every load completes in the frame it started.
    private static Tour HeadlessTour(CoreHost core)
    {
        Tour.PrepareContent();
        Assets.BackgroundReads = false;
        return new Tour(() => core.Step());
    }

    [Fact]
    public void TheMenuLoadsWithItsThemesAndWarmPoolsAndTheOfflineChangeReachesTheWaitingRoomTheMissionAndBack()
    {
        using var core = CoreHost.Create();
        // Capture starts before Boot, so the closing check for errors covers the whole walk.
        using var log = Log.Capture();
        var tour = HeadlessTour(core);
        Assert.True(tour.Boot(), tour.Failure);
        var product = tour.Product!;
        var theme = AssetTheme.Instance!;
        Assert.True(theme.CoreAssetReady);
        Assert.Equal(1f, theme.RequiredCoreLoadProgress());
        Assert.Equal("Crate", AssetTheme.PropLookUpByResID(-712941265)!.LoadedTemplate!.Name);

        Assert.True(tour.ChangeScene(product.MenuSceneName), tour.Failure);
        Assert.True(theme.SceneAssetReady(product.MenuSceneName));
        Assert.Equal(1f, AsyncPoolPrewarmer.PoolingProgress());
        var pools = ObjectPoolManager.Instance!;
        Assert.Equal(6, pools.Pools["Crate"].pool.Count);
        Assert.Equal(4, pools.Pools["Lantern"].pool.Count);
        var menu = SceneManager.ActiveScene!;
        // MenuManager also demands exactly one "Scene Resources" root, since Single throws
        // otherwise; a missing child gives null.
        Assert.NotNull(MenuManager(menu));
        Assert.Equal(2, menu.RootObjects.Count(o => o.Name.StartsWith("LanternSpot", StringComparison.Ordinal) && o.Transform.ChildCount == 1));

        var readyRoomLoaded = 0;
        // The count starts after the menu has loaded. It must still be 1 at the end, which shows
        // that neither the mission nor the return to the menu sends this message again.
        MessageBus.Subscribe(GameRunTime.ReadyRoomLoadedMessage, _ => readyRoomLoaded++);
        Assert.True(tour.ChangeScene(product.ReadyRoomSceneName), tour.Failure);
        Assert.Equal(1, readyRoomLoaded);
        Assert.False(menu.IsLoaded);
        Assert.Single(SceneManager.LoadedScenes);
        Assert.Equal("game_readyRoom", GameRunTime.Instance!.Game!.Key);

        // The mission name comes from the list offered while game_readyRoom is the current game,
        // so this read belongs after the ready room change.
        var mission = GameRunTime.Instance.GetMissionList()[0].md!.missionLoadName;
        Assert.True(tour.ChangeScene(mission), tour.Failure);
        Assert.Equal(8, pools.Pools["IceBlock"].pool.Count);
        Assert.True(pools.Pools["IceBlock"].onlyUsePreallocated);
        Assert.Equal(3, SceneManager.ActiveScene!.RootObjects.Count(o => o.Name == "IceBlock"));
        Assert.Equal(3, GameRunTime.Instance.Game!.difficultySetting!.settings.Count);

        Assert.True(tour.ChangeScene(product.MenuSceneName), tour.Failure);
        Assert.NotNull(MenuManager(SceneManager.ActiveScene!));
        Assert.Equal(1, readyRoomLoaded);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    // The menu's own theme places its manager under the scene's resource loader.
    private static Transform? MenuManager(Scene scene) =>
        scene.RootObjects.Single(o => o.Name == "Scene Resources").Transform.Find("MenuLightManager");

    [Fact]
    public void ArcadeModeFindsItsOwnProductWhoseMenuIsTheAdminMenuForAnOperatorDrivenMode()
    {
        using var core = CoreHost.Create();
        // The argument has to be set before Boot, which ends with product_arcade active and its
        // arcade menu already the active scene.
        Utls.SetCommandLineForTests(["quillfrost", "-adm"]);
        var tour = HeadlessTour(core);
        Assert.True(tour.Boot(), tour.Failure);
        Assert.Equal("product_arcade", GameRunTime.Instance!.ActiveProduct!.Key);
        Assert.Equal(tour.Product!.ArcadeMenuScene, SceneManager.ActiveScene!.Name);
        // Leaving for the ordinary menu and returning shows that the arcade menu can be loaded
        // again, not just reached by Boot.
        Assert.True(tour.ChangeScene(tour.Product.MenuSceneName), tour.Failure);
        Assert.True(tour.ChangeScene(tour.Product.ArcadeMenuScene), tour.Failure);
    }
}
