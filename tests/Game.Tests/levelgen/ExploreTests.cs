/*
 * Checks that the infinite world opens as a local scene, from the menu button and from a scene
 * request. A test boots the game on a free port and pumps it until a condition holds, because the
 * switch takes time to finish. Booting and playing leave static state behind, so End runs in a
 * finally block, even after a failed assert.
 */
using Engine.Scenes;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Levelgen;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Levelgen;

/// <summary>The two roads to the infinite world: the menu's "Explore" button and "--scene wfc_world"; both play it locally.</summary>
[Collection(CoreStatics.Name)]
public sealed class ExploreTests
{
    [Fact]
    public void TheMenusExploreButtonOpensTheWorldInPlaceOfTheMenu_WithoutTheSceneServer()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort(), "--seed", "3");
        try
        {
            Assert.True(NetBootTests.PumpUntil(core, NetBootTests.AtMenu), "the boot did not reach the menu");
            // Kept for the last assert: the dummy server's scene must not change while the world
            // opens.
            var serverScene = Facade.serverProxy!.dummyServer!.CurrentScene;
            var explore = Engine.Runtime.SceneObject.FindObjectOfType<LocalSceneButton>()!;
            Assert.Equal("wfc_world", explore.sceneName);
            Assert.True(explore.GetComponent<UIButton>()!.Press());

            Assert.True(NetBootTests.PumpUntil(core, WorldIsBuilt), $"active scene {SceneManager.ActiveScene?.Name}");
            // The seed comes from the "--seed" argument given to the boot.
            Assert.Equal(3, AbstractMap.Seed);
            Assert.Equal(GameState.None, GameManager.Instance!.gameState);
            Assert.Equal(serverScene, Facade.serverProxy!.dummyServer!.CurrentScene);
        }
        finally
        {
            End();
        }
    }

    [Fact]
    public void TheSceneSwitchKnowsTheWorldAsALocalSceneAndOpensItTheSameWay()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var request = new HostSceneRequest("wfc_world");
            request.Start();
            Assert.True(NetBootTests.PumpUntil(core, WorldIsBuilt), $"active scene {SceneManager.ActiveScene?.Name}");
            Assert.True(request.Sent);
            Assert.Null(request.Refusal);
            var product = GameRunTime.Instance!.ActiveProduct!;
            // The world is expected at the end of the list of known scenes.
            Assert.Equal("wfc_world", HostSceneRequest.KnownScenes(product)[^1]);
            Assert.True(HostSceneRequest.IsLocal(product, "wfc_world"));
            Assert.False(HostSceneRequest.IsLocal(product, "mission_frostfield"));
            Assert.Equal("game_wfc_world", GameRunTime.Instance.GetGameSetting("wfc_world")?.Key);
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// Polled while the scene is still loading, so a missing scene or map must give false: the name
    /// is compared first, and the type pattern fails on null. Initialized alone is not enough; the
    /// child count shows that something has been put under the map's object.
    /// </summary>
    private static bool WorldIsBuilt() =>
        SceneManager.ActiveScene?.Name == "wfc_world"
        && Engine.Runtime.SceneObject.FindObjectOfType<MapBehaviour>() is { Initialized: true } host && host.Transform.ChildCount > 0;

    /// <summary>
    /// Runs before the booted core is disposed, since the finally block ends before the using scope
    /// does. Clearing the seed keeps the 3 of one test out of the next.
    /// </summary>
    private static void End()
    {
        NetHost.ResetNetStatics();
        ModuleData.Current = null;
        AbstractMap.Seed = null;
    }
}
