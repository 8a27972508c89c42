using Engine.Scenes;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission booted in process as the program boots it headless (offline, the real start-up path and
/// assets): once the mission has settled, its frames allocate nothing on the main thread while the turret and the
/// gun ships fire, their rounds and shots hit, the crawlers cling to the wall and the monsters walk and strike.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OutpostSteadyFrameTests(ITestOutputHelper output)
{
    private const int SettleFrames = 40 * 60;

    // Five seconds: turret bursts, three ship shots (one every 1.5 s) and their hits fall inside every window.
    private const int QuietWindow = 300;

    // The lobby connection driver retries in the background every 30 s of real time (an attempt allocates, and so do
    // its log lines half-way between), which under a loaded suite comes round in fewer frames, and the flame sets
    // the crate burning once in 20 s (its decay routine); a search this long holds several windows between them.
    private const int MaxFrames = 90 * 60;

    [Fact]
    public void OnceSettledTheMissionRunsFiveSecondsOfFramesInARowWithoutAllocating()
    {
        using var run = OutpostRun.Start();
        run.Step(SettleFrames);
        var found = QuietFrames.Search(() => run.Step(), QuietWindow, MaxFrames);
        Assert.Equal(OutpostRun.Mission, SceneManager.ActiveScene?.Name);
        string summary = found.Describe(OutpostRun.Mission, 16);
        output.WriteLine(summary);
        Assert.True(found.Longest >= QuietWindow, summary);
    }
}
