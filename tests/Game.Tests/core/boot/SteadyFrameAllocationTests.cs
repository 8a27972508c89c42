using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Protocol;
using Quillfrost.Tests.Net;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Core;

/// <summary>
/// The real product booted in process (headless host, offline, the program's own start-up path and assets): its
/// steady frames allocate nothing on the main thread, in the menu and in the frost mission.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    private const int QuietWindow = 300;

    // The lobby connection driver goes on trying in the background with a growing back-off (at most 30 s, 1800
    // frames); an attempt allocates, and when its refusal lands depends on real time, which on a busy machine can
    // split the first quiet run. The search goes on past such an attempt until the quiet run is there.
    private const int MaxFramesPerScene = 3000;

    [Fact]
    public void TheBootedProductRunsThreeHundredFramesInARowWithoutAllocatingInTheMenuAndInTheFrostMission()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            Assert.True(NetBootTests.PumpUntil(core, NetBootTests.AtMenu), "the boot did not reach the menu");
            AssertQuietWindow(core, "MainMenuScene");

            const string mission = "mission_frostfield";
            var request = new HostSceneRequest(mission);
            request.Start();
            Assert.True(
                NetBootTests.PumpUntil(core, () => GameManager.Instance!.gameState == GameState.Started && SceneManager.ActiveScene?.Name == mission),
                $"the mission did not start: {GameManager.Instance!.gameState} in '{SceneManager.ActiveScene?.Name}'");
            AssertQuietWindow(core, mission);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    /// <summary>Searches the scene's frames for <see cref="QuietWindow"/> in a row that allocated nothing (see <see cref="QuietFrames"/>).</summary>
    private void AssertQuietWindow(CoreHost core, string scene)
    {
        var found = QuietFrames.Search(() => core.Step(), QuietWindow, MaxFramesPerScene);
        Assert.Equal(scene, SceneManager.ActiveScene?.Name);
        string summary = found.Describe(scene, 12);
        output.WriteLine(summary);
        Assert.True(found.Longest >= QuietWindow, summary);
    }
}
