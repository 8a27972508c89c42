/*
 * Tests HostSceneRequest in two ways: its static rules for known scenes and their tokens, checked
 * on a hand-made ProductSetting, and complete offline runs. In those, NetBootTests boots a core,
 * the request is started and frames are pumped until the game has started in the scene or the
 * request is refused. The full runs touch static network state, so they reset it in a finally
 * block even when an assertion fails.
 */
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Core;

/// <summary>The host's scene request: which scenes it knows, and the offline road from the booted menu to the scene.</summary>
[Collection(CoreStatics.Name)]
public sealed class HostSceneRequestTests
{
    /// <summary>
    /// The lists contain what KnownScenes must filter: ice twice, the waiting room listed as a
    /// mission, an empty scene name and a config without mission data. What remains is room, ice
    /// and endless, in order of first appearance.
    /// </summary>
    private static ProductSetting Product()
    {
        static MissionDataConfig Mission(string scene) => new() { missionData = new MissionData { missionLoadName = scene } };
        return new ProductSetting
        {
            ReadyRoomSceneName = "room",
            normal_missionList = new MissionDataConfigList { l = [Mission("ice"), Mission(""), Mission("room")] },
            endless_missionList = new MissionDataConfigList { l = [Mission("ice"), Mission("endless"), new MissionDataConfig()] },
        };
    }

    [Fact]
    public void TheKnownScenesAreTheWaitingRoomThenEachMissionOnce() =>
        Assert.Equal(["room", "ice", "endless"], HostSceneRequest.KnownScenes(Product()));

    [Fact]
    public void ATestSceneIsKnownAndAskedForAsAMissionIsButIsInNoMissionList()
    {
        var product = Product();
        // Test scenes come after the missions in the known list and get the same token as a
        // mission, but the player-facing mission list must not offer them.
        product.testScenes = ["range"];
        Assert.Equal(["room", "ice", "endless", "range"], HostSceneRequest.KnownScenes(product));
        Assert.Equal(HostSceneRequest.GameStartToken, HostSceneRequest.TokenFor(product, "range"));
        using var core = CoreHost.Create();
        GameRunTime.Instance!.InitOnce(product);
        Assert.DoesNotContain("range", GameRunTime.Instance.GetMissionList().Select(m => m.md?.missionLoadName));
    }

    /// <summary>
    /// Names match by exact case, so Room is refused although room is known. Menu and boot scenes
    /// exist but cannot be asked for, and an empty name gives null as well.
    /// </summary>
    [Theory]
    [InlineData("room", HostSceneRequest.WaitingRoomToken)]
    [InlineData("ice", HostSceneRequest.GameStartToken)]
    [InlineData("endless", HostSceneRequest.GameStartToken)]
    [InlineData("Room", null)]
    [InlineData("MainMenuScene", null)]
    [InlineData("boot", null)]
    [InlineData("", null)]
    public void TheWaitingRoomIsAskedForWithToken0AMissionWith1AndAnyOtherSceneNot(string scene, int? token) =>
        Assert.Equal(token, HostSceneRequest.TokenFor(Product(), scene));

    [Theory]
    [InlineData("a_readyRoom")]
    [InlineData("mission_frostfield")]
    public void OfflineTheBootedMenuAsksTheInProcessSceneServerAndTheGameStartsInTheScene(string scene)
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var request = new HostSceneRequest(scene);
            // The request starts before the menu has been reached and waits for it, so a caller
            // need not time the call.
            request.Start();
            Assert.True(NetBootTests.PumpUntil(core, NetBootTests.AtMenu), "the boot did not reach the menu");
            var states = new List<GameState>();
            // Subscribed after the menu is up, so the list holds the states of the scene change
            // alone and none from the boot.
            GameManager.Instance!.StateChanged += t => states.Add(t.Destination);

            // Both conditions are needed: the game must be started and the requested scene active.
            // The message lists the states passed, which shows where a stalled run stopped.
            Assert.True(NetBootTests.PumpUntil(core, () => GameManager.Instance.gameState == GameState.Started && SceneManager.ActiveScene?.Name == scene),
                $"stopped in {GameManager.Instance.gameState} in '{SceneManager.ActiveScene?.Name}' after {string.Join(", ", states)}");
            Assert.True(request.Sent);
            Assert.Null(request.Refusal);
            // The in-process server must have changed scene too, which shows that the request went
            // through it and was not a local load.
            Assert.Equal(scene, Facade.serverProxy!.dummyServer!.CurrentScene);
            // Compared as an exact sequence, so a skipped, repeated or reordered state fails the
            // test.
            Assert.Equal(
                [GameState.PreLoadNextScene, GameState.CleaningUp, GameState.UnloadLevel, GameState.LoadNextLevel,
                    GameState.RegisterPreplacedProp, GameState.WaitingToStart, GameState.Started],
                states);
        }
        finally
        {
            // The static network state outlives the core, so leaving it set would affect the next
            // test.
            NetHost.ResetNetStatics();
        }
    }

    [Fact]
    public void AnUnknownSceneIsRefusedBeforeAnythingIsSentAndTheGameQuits()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        using var log = Log.Capture();
        try
        {
            var request = new HostSceneRequest("boot");
            request.Start();
            // Either a refusal or a quit ends the wait; the assertions below then require both.
            Assert.True(NetBootTests.PumpUntil(core, () => request.Refusal is not null || core.Loop.HasQuit, 5));
            Assert.Contains("known scenes: a_readyRoom, mission_frostfield", request.Refusal, StringComparison.Ordinal);
            Assert.True(core.Loop.HasQuit);
            Assert.False(request.Sent);
            Assert.Equal(1, log.CountAtLeast(LogLevel.Error));
            // Passes if no in-process server was created, or if one exists and has not been given
            // a scene.
            Assert.True(Facade.serverProxy?.dummyServer is not { } offline || offline.CurrentScene.Length == 0);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
