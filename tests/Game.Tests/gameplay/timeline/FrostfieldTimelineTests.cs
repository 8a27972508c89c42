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
/// prop is the run time's main sequence, starts with the mission and advances with the host's own steps, its
/// supply track is bound to the mission's spawner, and its end signal ends the game: the post-game report is asked
/// for, and the score board and the top-players list show the local player's row.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class FrostfieldTimelineTests
{
    [Fact]
    public void TheFrostMissionsTimelineIsItsMainSequenceStartsWithItDrivesItsSpawnerAndItsEndBringsUpTheScoreBoard()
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
            Assert.Equal(30f, runTime.GameDuration);
            Assert.InRange(director.Time - main.targetTime, -0.05, 0.05);
            Assert.Equal(director.Time / 30.0, runTime.GetGameProgress(), 4);

            var supplies = director.playableAsset!.tracks.OfType<BaseNetSpawnerTrack>().Single();
            Assert.Same(spawner, director.GetGenericBinding(supplies));
            Assert.Equal(1f, spawner.timeLineMaxOutstandingMul);

            // The end: 30 s of mission, the report 2 s after the request.
            var board = roots.Single(o => o.Name == "Score Board").GetComponent<EndSceneScoreBoard>()!;
            var top = board.SceneObject.GetComponentInChildren<TopPlayers>()!;
            Assert.False(board.populated);
            Assert.True(NetBootTests.PumpUntil(core, () => board.populated, 60), $"no board at {director.Time:0.0} s, {runTime.pendingScoreCount} reports pending");
            Assert.True(runTime.ai_ceasefire);
            var (entry, row) = Assert.Single(board.Shown);
            Assert.Equal(0, entry);
            Assert.Equal((row.playerName, "0", "%", "0"), (board.PlayerScoreEntryPool[0].Name!.Text, board.PlayerScoreEntryPool[0].Kills!.Text, board.PlayerScoreEntryPool[0].Accuracy!.Text, board.PlayerScoreEntryPool[0].TotalScore!.Text));
            Assert.False(board.PlayerScoreEntryPool[1].SceneObject.ActiveSelf);
            Assert.True(NetBootTests.PumpUntil(core, () => top.BoardKey.Length > 0));
            Assert.Equal(("A_1_D1_0", $"1. {row.playerName} - 0", "N/A"), (top.BoardKey, top.playerList[0].Text, top.playerList[1].Text));
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
