using Engine;
using Quillfrost.Core;
using Quillfrost.Net;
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
    private const int FramesPerScene = 600;
    private const int QuietWindow = 300;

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

    /// <summary>
    /// Runs the scene's frames one by one, measuring what each allocates on this (the main) thread, and looks for the
    /// longest run of frames that allocated nothing: warm-up, first calls and pools filling allocate once, so the
    /// steady state is such a run; anything that allocates every frame, or every few frames, leaves none this long.
    /// </summary>
    private void AssertQuietWindow(CoreHost core, string scene)
    {
        var perFrame = new long[FramesPerScene];
        for (int i = 0; i < FramesPerScene; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            core.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(scene, SceneManager.ActiveScene?.Name);
        int longest = 0;
        int run = 0;
        for (int i = 0; i < perFrame.Length; i++)
        {
            run = perFrame[i] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).ToArray();
        string summary = $"{scene}: longest quiet run {longest} frames; {allocating.Length} frames allocated, the last ones: "
            + string.Join(", ", allocating.TakeLast(12).Select(f => $"#{f.frame} {f.bytes} B"));
        output.WriteLine(summary);
        Assert.True(longest >= QuietWindow, summary);
    }
}
