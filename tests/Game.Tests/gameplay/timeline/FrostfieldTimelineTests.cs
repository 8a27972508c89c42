using Engine.Scenes;
using Engine.Sequencing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The frost mission's main timeline in the real product booted in process, offline: the scene's "Mission Timeline"
/// prop is the run time's main sequence, starts with the mission and advances with the host's own steps, and its
/// supply track is bound to the mission's spawner.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class FrostfieldTimelineTests
{
    [Fact]
    public void TheFrostMissionsTimelineIsItsMainSequenceStartsWithItAndDrivesItsSpawner()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            Assert.True(NetBootTests.PumpUntil(core, NetBootTests.AtMenu), "the boot did not reach the menu");
            new HostSceneRequest("mission_frostfield").Start();
            Assert.True(NetBootTests.PumpUntil(core, () => GameManager.Instance!.gameState == GameState.Started), "the mission did not start");

            var roots = SceneManager.ActiveScene!.RootObjects;
            var timeline = roots.Single(o => o.Name == "Mission Timeline");
            var main = timeline.GetComponent<RegisterTimeLineToGameManager>()!;
            var director = timeline.GetComponent<PlayableDirector>()!;
            var spawner = roots.Single(o => o.Name == "Supply Spawner").GetComponent<NetSpawner>()!;
            Assert.True(NetBootTests.PumpUntil(core, () => main.targetTime > 1f), "the timeline did not advance");

            var runTime = GameRunTime.Instance!;
            Assert.True(main.gameStarted);
            Assert.True(timeline.GetComponent<PropShell>() is { IsHost: true });
            Assert.Same(director, ((DirectorSequence)runTime.MainTimelinePlayable!).Director);
            Assert.Equal(300f, runTime.GameDuration);
            Assert.InRange(director.Time - main.targetTime, -0.05, 0.05);
            Assert.Equal(director.Time / 300.0, runTime.GetGameProgress(), 4);

            var supplies = director.playableAsset!.tracks.OfType<BaseNetSpawnerTrack>().Single();
            Assert.Same(spawner, director.GetGenericBinding(supplies));
            Assert.Equal(1f, spawner.timeLineMaxOutstandingMul);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
