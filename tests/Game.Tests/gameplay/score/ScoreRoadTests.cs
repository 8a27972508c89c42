/*
 * Follows score from a hit to the end board without a network. Offline starts an in-process scene,
 * waits for the local player's shell and attaches a body to it; the tests then trigger score or
 * change stats and pump the road until the server's echo arrives. ScoreComponent announces its
 * payouts as popup messages, which one test records, while the stat changes return as a post-game
 * report that CalculateFinalScore turns into rows. Nothing is visible in the shell's stats until
 * the road has been pumped, so checks on them wait with PumpUntil.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// Score on the offline road (the in-process scene server answers inside the registry's pump): a target's damage,
/// marker and kill score booked for the local player, the stat changes counted into the post-game report, the
/// player's total recomputed from its stats, and the score row the end board shows.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ScoreRoadTests
{
    /// <summary>
    /// Starts offline play and returns the road, which the caller disposes. The avatar info and the
    /// scoring flag are set before play starts, and the body is attached last because the shell
    /// exists only once the pump has delivered it. Score triggered with this body counts as the
    /// local player's.
    /// </summary>
    private static SceneRoad Offline(out EntityShell local, out PropShell body)
    {
        var road = SceneRoad.Offline();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = DummyServer.OfflineAvatarId, avatarName = DummyServer.OfflinePlayerName };
        Facade.ScoreingStarted = true;
        road.Proxy.StartOfflinePlay("mission_frostfield", 2);
        road.RunTime.currentSceneToken = 2;
        Assert.True(road.PumpUntil(() => NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId) is not null));
        local = NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId)!;
        body = road.SpawnOwnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_AVATAR, Vector3.Zero);
        local.AttachPropPlayer(body);
        return road;
    }

    private static int Stat(EntityShell shell, PlayerStatType stat) => shell.ghost.data.GetOrDefault((int)stat);

    [Fact]
    public void DamageAndAMarkerTakeTheStoredScoreAndTheKillScoreIsGivenOncePerReset()
    {
        using var road = Offline(out var local, out var body);
        var popups = new List<(int Number, string Style)>();
        void Record(Message m)
        {
            if (m is PopupMessage p)
            {
                popups.Add((p.number, p.styleKey));
            }
        }

        MessageBus.Subscribe(PopupMessage.PopupScore, Record);
        try
        {
            var marker = new SceneObject("Weak spot");
            marker.Transform.Position = new Vector3(0, 1, 0);
            var target = new SceneObject("Target").AddComponent<ScoreComponent>();
            target.ScorePerDamage = 2;
            // A constant curve yields 50 wherever it is evaluated, so the marker's share depends
            // only on what is left of the stored score.
            target.scoreMarkers.Add(new ScoreComponent.ScoreDef { center = marker.Transform, scoreCurve = AnimationCurve.Constant(50) });
            Assert.Equal(100, target.remainingScore);

            // 30 × 2 = 60 from the damage, then min(40, 50) = 40 from the marker: all 100 in one popup.
            var plain = new SceneObject("Plain target").AddComponent<ScoreComponent>();
            plain.ScorePerDamage = 2;
            plain.TriggerDamageScore(body, Vector3.Zero, 30);
            Assert.Equal(40, plain.remainingScore);
            // The plain target's popup of 60 is dropped here, so the list below holds only the
            // target's. Its 60 points still count in the generic score.
            popups.Clear();
            target.TriggerDamageScore(body, new Vector3(0, 1, 0), 30);
            Assert.Equal(0, target.remainingScore);
            // The store is empty after the first hit, so this one raises no popup; likewise the
            // second kill call is stopped by killScoreGiven.
            target.TriggerDamageScore(body, new Vector3(0, 1, 0), 30);
            target.TriggerKillScore(body, Vector3.Zero);
            target.TriggerKillScore(body, Vector3.Zero);
            Assert.Equal([(100, "default"), (100, "default_kill")], popups);

            // The host of the scorer's body books both into the generic score, which the server echoes.
            Assert.True(road.PumpUntil(() => Stat(local, PlayerStatType.PST_GenericScore) == 260), $"generic {Stat(local, PlayerStatType.PST_GenericScore)}");

            // A reset (the target rebuilt) gives the score again; so does an enable.
            target.SceneObject.BroadcastMessage("OnReset");
            Assert.Equal((100, false), (target.remainingScore, target.killScoreGiven));
            target.TriggerKillScore(body, Vector3.Zero);
            target.Enabled = false;
            target.Enabled = true;
            target.TriggerKillScore(body, Vector3.Zero);
            // Two popups came before the reset, one from the kill after it and one from the kill
            // after re-enabling.
            Assert.Equal(4, popups.Count);

            // Someone else's hit scores nothing here; the scorer's own client books it.
            var other = road.SpawnOwnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, Vector3.UnitX);
            // Neither a body that is not the local player's nor a null one may raise a popup or
            // use up the stored score, which the re-enable had refilled to 100.
            target.TriggerDamageScore(other, Vector3.Zero, 10);
            target.TriggerDamageScore(null, Vector3.Zero, 10);
            Assert.Equal(4, popups.Count);
            Assert.Equal(100, target.remainingScore);
        }
        finally
        {
            MessageBus.Unsubscribe(PopupMessage.PopupScore, Record);
        }
    }

    [Fact]
    public void TheOfflineReportCountsTheStatChangesAndTheRowShowsTheirAccuracy()
    {
        using var road = Offline(out var local, out _);
        // Ten shots, with a hit on each even index (0, 2, 4, 6, 8), make 5 hits and an accuracy of
        // one half.
        for (int i = 0; i < 10; i++)
        {
            local.UpdateScoreStatByType(1, PlayerStatType.PST_ShotFired);
            if (i % 2 == 0)
            {
                local.UpdateScoreStatByType(1, PlayerStatType.PST_HitEnemy);
            }

            road.Step();
        }

        local.UpdateScoreStatByType(2, PlayerStatType.PST_Kills);

        // The registry's recompute: the live total follows the stats the server echoes.
        Assert.True(road.PumpUntil(() => Stat(local, PlayerStatType.PST_Kills) == 2));
        Assert.Equal((10, 5), (Stat(local, PlayerStatType.PST_ShotFired), Stat(local, PlayerStatType.PST_HitEnemy)));
        // Two kills give 200, and an accuracy of 5/10 gives half of 20000.
        Assert.Equal(200 + 10000, local.totalScore);

        int received = 0;
        void Count(Message _) => received++;
        MessageBus.Subscribe(NetObjManager.PostGameStatReceivedMessage, Count);
        try
        {
            // The report is only requested here; it arrives through the pump, and the message
            // marks the moment _postGameScore can be read.
            road.RunTime.RequestPostGameScore();
            Assert.True(road.PumpUntil(() => received == 1));
        }
        finally
        {
            MessageBus.Unsubscribe(NetObjManager.PostGameStatReceivedMessage, Count);
        }

        var report = NetObjManager._postGameScore[DummyServer.OfflineAvatarId];
        Assert.Equal((10, 5, 2), (report.totalShotFired, report.totalShotHit, report.Kills));
        Assert.Equal("mission_frostfield", report.sceneName);

        var rows = road.RunTime.CalculateFinalScore(true);
        var row = Assert.Single(rows);
        // The row's score, computed from the report, equals the live total computed from the
        // echoed stats, so both paths agree.
        Assert.Equal((DummyServer.OfflinePlayerName, 2, 10200), (row.playerName, row.kills, row.sortScore));
        var entry = new SceneObject("Entry").AddComponent<PlayerScoreEntry>();
        entry.Accuracy = entry.SceneObject.AddComponent<Engine.Rendering.Overlay.OverlayText>();
        EndSceneScoreBoard.PopulateScoreEntry(entry, row);
        Assert.Equal("50%", entry.Accuracy.Text);
        Assert.Equal("D1_0", GameManager.Instance!.GetDifficultyMode());
    }

    [Fact]
    public void AReportOfAPlayerWhoLeftGivesNoRow()
    {
        using var road = Offline(out _, out _);
        // No shell exists for avatar 777, so its report cannot be matched to a player and is left
        // out of the rows.
        NetObjManager._postGameScore[777] = new LogAvatarPostGameStat { Kills = 3 };
        var rows = road.RunTime.CalculateFinalScore(false);
        Assert.Empty(rows);
    }
}
