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

    /// <summary>
    /// Runs the scene's frames one by one, measuring what each allocates on this (the main) thread, until a run of
    /// <see cref="QuietWindow"/> frames in a row allocated nothing: warm-up, first calls and pools filling allocate
    /// once, so the steady state is such a run; anything that allocates every frame, or every few frames, never
    /// leaves one this long, however long the search goes on.
    /// </summary>
    private void AssertQuietWindow(CoreHost core, string scene)
    {
        var allocating = new List<(long Bytes, int Frame)>();
        int longest = 0;
        int run = 0;
        int frames = 0;
        while (frames < MaxFramesPerScene && longest < QuietWindow)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            core.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add((bytes, frames));
            }

            run = bytes == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
            frames++;
        }

        Assert.Equal(scene, SceneManager.ActiveScene?.Name);
        string summary = $"{scene}: longest quiet run {longest} frames of {frames}; {allocating.Count} frames allocated, the last ones: "
            + string.Join(", ", allocating.TakeLast(12).Select(f => $"#{f.Frame} {f.Bytes} B"));
        output.WriteLine(summary);
        Assert.True(longest >= QuietWindow, summary);
    }
}
