/*
 * Exercises the end-of-scene score display from single entry to stored top list. The tests build
 * boards, entries and lists by hand from scene objects, feed them PlayerScore rows and read back
 * the texts, the active flags and the saved preferences. The top-list tests pass through
 * TopPlayers.Show, which merges a game into the stored board, saves it and writes the lines, while
 * the merge rules are also checked on plain lists. TopPlayers remembers merged games statically,
 * so that memory is cleared around each test.
 */
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The end-of-scene score board's placing of rows on its entries and what an entry shows; the top-players list's
/// merge of a game into a stored board, once per game.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ScoreBoardTests : IDisposable
{
    private readonly CoreHost host = CoreHost.Create();

    /// <summary>
    /// Game tokens recur between tests; a remembered one from an earlier test would make Show skip
    /// the merge that a later test expects.
    /// </summary>
    public ScoreBoardTests() => TopPlayers.ForgetMergedGames();

    public void Dispose()
    {
        TopPlayers.ForgetMergedGames();
        host.Dispose();
    }

    /// <summary>
    /// The row is stamped with the current time, so a daily board counts it as today's and keeps
    /// it.
    /// </summary>
    private static PlayerScore Row(string name, int score, int slot = 0) =>
        new() { playerName = name, sortScore = score, playerSlot = slot, unixTimeSeconds = ScoreUtls.NowUnixSeconds };

    /// <summary>
    /// Builds a board whose pool order equals the entry index. Only the Name text is assigned, so
    /// the other counters stay null and filling has to cope with that.
    /// </summary>
    private static EndSceneScoreBoard Board(int entries)
    {
        var board = new SceneObject("Board").AddComponent<EndSceneScoreBoard>();
        for (int i = 0; i < entries; i++)
        {
            var panel = new SceneObject("Entry " + i);
            panel.Transform.SetParent(board.Transform, false);
            panel.AddComponent<UIAnimation>();
            var entry = panel.AddComponent<PlayerScoreEntry>();
            entry.Name = panel.AddComponent<OverlayText>();
            board.PlayerScoreEntryPool.Add(entry);
        }

        return board;
    }

    /// <summary>
    /// Reads the pool in entry order and reports an inactive entry as "hidden", so one array checks
    /// both placement and visibility.
    /// </summary>
    private static string[] Names(EndSceneScoreBoard board) =>
        board.PlayerScoreEntryPool.Select(e => e.SceneObject.ActiveSelf ? e.Name!.Text : "hidden").ToArray();

    [Fact]
    public void BySlotARowTakesTheEntryOfItsSlotTheOthersTheFirstFreeOnesAndTheRestAreHidden()
    {
        var board = Board(4);
        // Slots 0 and 2 claim entries 0 and 2. Slot 5 lies beyond the four entries, so "five"
        // falls back to the first free one, entry 1, and entry 3 is left over.
        board.Fill([Row("zero", 10, 0), Row("two", 30, 2), Row("five", 20, 5)], bySlot: true);

        Assert.Equal(["zero", "five", "two", "hidden"], Names(board));
        var hidden = board.PlayerScoreEntryPool[3].GetComponent<UIAnimation>()!;
        Assert.True(hidden.Disabled);
    }

    [Fact]
    public void ByScoreRowIGoesOnEntryIAndRowsBeyondTheEntriesAreNotShown()
    {
        var board = Board(4);
        // Five rows meet four entries: the rows are already in score order and are placed by
        // index, so "e" has no entry and must be missing from Shown as well.
        board.Fill([Row("a", 500), Row("b", 400), Row("c", 300), Row("d", 200), Row("e", 100)], bySlot: false);
        Assert.Equal(["a", "b", "c", "d"], Names(board));
        Assert.DoesNotContain(board.Shown, s => s.Row.playerName == "e");

        board = Board(3);
        board.Fill([Row("only", 5)], bySlot: false);
        Assert.Equal(["only", "hidden", "hidden"], Names(board));
    }

    /// <summary>
    /// The percentage is rounded, with halves going up: 0.125 is 12.5 and shows 13%. Zero shows a
    /// bare percent sign without a digit.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46%")]
    [InlineData(0f, "%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.125f, "13%")]
    [InlineData(1f, "100%")]
    public void AccuracyShowsAWholePercent(float accuracy, string shown) =>
        Assert.Equal(shown, PlayerScoreEntry.FormatAccuracy(accuracy));

    [Fact]
    public void AnEntryShowsEveryCounterItsScoreSumsAndTheBossRankImage()
    {
        var panel = new SceneObject("Entry");
        var entry = panel.AddComponent<PlayerScoreEntry>();
        OverlayText Text() => new SceneObject("t").AddComponent<OverlayText>();
        (entry.TotalScore, entry.Kills, entry.Accuracy, entry.FriendlyFire, entry.DamageTaken) = (Text(), Text(), Text(), Text(), Text());
        (entry.KillsScoreSum, entry.AccuracyScoreSum, entry.HeadShotScoreSum, entry.HealDoneScoreSum) = (Text(), Text(), Text(), Text());
        (entry.FriendlyFireScoreSum, entry.DamageTakenScoreSum, entry.BossScore) = (Text(), Text(), Text());
        entry.rankImg = panel.AddComponent<OverlayImage>();
        entry.bossBeatenStatus = ["ui/rank_plain.png", "ui/rank_boss.png"];

        // No Name text assigned: it is skipped.
        EndSceneScoreBoard.PopulateScoreEntry(entry, new PlayerScore
        {
            playerName = "Ada",
            sortScore = 25382,
            kills = 4,
            headshots = 3,
            accurcy = 0.75f,
            heal = 25,
            friendlyFire = 1,
            damageTaken = 40,
            bossKilled = 1,
            playerDeath = 2,
        });

        // The sums come from the counters: 4 kills give 400, accuracy 0.75 gives 15000, 3 head
        // shots give 30, 25 healed gives 2 with the fraction dropped. The FriendlyFire texts show
        // the 2 deaths and their -2000, while the friendly fire of 1 joins the damage taken: 40 +
        // 1 = 41, costing 50. The total is the row's sortScore as given; the sums here add up to
        // 23382, not 25382, so it is not recomputed.
        Assert.Equal(
            ["25382", "4", "75%", "2", "41", "400", "15000", "30", "2", "-2000", "-50", "10000"],
            new[] { entry.TotalScore, entry.Kills, entry.Accuracy, entry.FriendlyFire, entry.DamageTaken, entry.KillsScoreSum, entry.AccuracyScoreSum,
                entry.HeadShotScoreSum, entry.HealDoneScoreSum, entry.FriendlyFireScoreSum, entry.DamageTakenScoreSum, entry.BossScore }.Select(t => t!.Text));
        // The boss count picks the image from bossBeatenStatus: index 1 after a boss kill, index 0
        // without one.
        Assert.Equal("ui/rank_boss.png", entry.rankImg.Image);

        entry.SetBossKilled(0);
        Assert.Equal(("0", "ui/rank_plain.png"), (entry.BossScore.Text, entry.rankImg.Image));
    }

    [Fact]
    public void TheBoardWaitsWhileReportsArePendingThenFillsOnceAndAppears()
    {
        var runTime = GameRunTime.Instance!;
        // One outstanding report is enough to hold the board back, even though PopulateScoreboard
        // has been called.
        runTime.pendingScoreCount = 1;
        var board = Board(2);
        var appear = board.SceneObject.AddComponent<UIAnimation>();
        int populated = 0;
        // Populated is a static event, so the handler counts only this test's board and has to be
        // removed in the finally block, or it would outlive the test.
        void Count(EndSceneScoreBoard b) => populated += b == board ? 1 : 0;
        EndSceneScoreBoard.Populated += Count;
        try
        {
            board.PopulateScoreboard();
            host.Step(5);
            Assert.False(board.populated);
            Assert.False(appear.IsShown);

            runTime.pendingScoreCount = 0;
            host.Step(2);
            // By now the board may have filled on its own from the first request; this second call
            // must not raise Populated again, hence the count of exactly 1.
            board.PopulateScoreboard();
            host.Step(2);
            Assert.True(board.populated);
            Assert.True(appear.IsShown);
            Assert.Equal(1, populated);

            // No reports were kept: no rows, every entry hidden.
            Assert.Equal(["hidden", "hidden"], Names(board));
        }
        finally
        {
            EndSceneScoreBoard.Populated -= Count;
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheEndScenesGameOverStatusIsSetOnlyWhereTheUserDoesNotDriveTheMenus(bool userControlsMenu, bool raised)
    {
        var runTime = GameRunTime.Instance!;
        runTime.gameModeSetting = userControlsMenu ? new SimulationGameMode() : new LocalOperatorArcadeGameMode();
        var setter = new SceneObject("Game over").AddComponent<GameOverHudTextSetter>();
        host.Step();
        Assert.Equal(raised, runTime.HasLocalPlayerStatus(LocalPlayerStatus.GameOver));

        // The status is forced on before the setter is destroyed, to show that clearing follows
        // the same condition as setting. Where the setter raised it, destruction clears it; where
        // the user drives the menus, the setter leaves a status it did not set, so the expected
        // value is the inverse of raised.
        runTime.SetLocalPlayerStatus(LocalPlayerStatus.GameOver, true);
        EngineObject.Destroy(setter.SceneObject);
        host.Step();
        Assert.Equal(!raised, runTime.HasLocalPlayerStatus(LocalPlayerStatus.GameOver));
    }

    /// <summary>
    /// Each case gives a label, the stored scores, this game's scores and the named rows expected
    /// after merging into five lines. Game rows may arrive unsorted, and on a tie the stored row
    /// keeps the higher place.
    /// </summary>
    public static TheoryData<string, int[], int[], int[]> Merges => new()
    {
        { "a new row goes in and the rest move down", [900, 700, 500], [800], [900, 800, 700, 500] },
        { "an empty board takes the rows in score order", [], [300, 900, 600], [900, 600, 300] },
        { "a tie keeps the stored row above", [900, 700], [700], [900, 700, 700] },
        { "the last rows fall off a full board", [900, 800, 700, 600, 500], [850, 650], [900, 850, 800, 700, 650] },
        { "a low row stays off a full board", [900, 800, 700, 600, 500], [100], [900, 800, 700, 600, 500] },
        { "negative totals are genuine", [10], [-5], [10, -5] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void MergingInsertsThisGamesRowsByScoreAndKeepsTheBoardsLength(string what, int[] stored, int[] game, int[] merged)
    {
        const int lines = 5;
        var board = stored.Select((s, i) => Row("s" + i, s)).ToList();
        // Free lines are rows with an empty name, not rows with a zero score. That is what lets a
        // genuine -5 be placed ahead of the padding, whose score is 0, instead of falling off the
        // end.
        while (board.Count < lines)
        {
            board.Add(new PlayerScore { playerName = string.Empty });
        }

        TopPlayers.Merge(board, game.Select((s, i) => Row("g" + i, s)).ToList(), lines);

        Assert.Equal(lines, board.Count);
        Assert.True(merged.SequenceEqual(board.Where(r => r.playerName.Length > 0).Select(r => r.sortScore)), what);
    }

    [Fact]
    public void AHoleInAHandEditedBoardDoesNotPushAStoredRowOff()
    {
        // The empty row in the middle is free space: "new" uses it up, so the three lines still
        // hold "c". Counting the hole as a real row would push "c" off.
        List<PlayerScore> board = [Row("a", 900), new() { playerName = string.Empty }, Row("c", 500)];
        TopPlayers.Merge(board, [Row("new", 800)], 3);
        Assert.Equal(["a", "new", "c"], board.Select(r => r.playerName));
    }

    private static TopPlayers List(int lines, bool daily = false)
    {
        var root = new SceneObject("Top players");
        for (int i = 0; i < lines; i++)
        {
            new SceneObject("Line " + i).Transform.SetParent(root.Transform, false);
            root.Transform.GetChild(i).SceneObject.AddComponent<OverlayText>();
        }

        var holder = new SceneObject("List holder");
        // The component is added to an inactive holder so that its root and daily flag are set
        // before activation; the list has its line texts ready before Show is called.
        holder.SetActive(false);
        var list = holder.AddComponent<TopPlayers>();
        list.rootPlayerList = root.Transform;
        list.dailyPlayer = daily;
        holder.SetActive(true);
        return list;
    }

    [Fact]
    public void TheListShowsTheMergedBoardSavesItAndAGameMergesOnce()
    {
        // The key reads as an all-time board (A) for one player in mode D1_0. It must match what
        // Show builds from its mode argument, or the stored rows would not be found.
        const string board = "A_1_D1_0";
        foreach (var (row, name, score) in new[] { (0, "Bo", 900), (1, "Cy", 700), (2, "Di", 500) })
        {
            Engine.Storage.Preferences.SetString(ScoreUtls.NameKey(row, board), name);
            Engine.Storage.Preferences.SetInt(ScoreUtls.ScoreKey(row, board), score);
        }

        var list = List(5);
        Assert.Equal(5, list.playerList.Count);
        list.Show([Row("Ada", 800)], "D1_0", gameToken: 3, gameStart: 12.5);

        // Ada's 800 lands between 900 and 700 and moves the lower rows down one. The fifth line
        // has no named row and shows N/A.
        string[] expected = ["1. Bo - 900", "2. Ada - 800", "3. Cy - 700", "4. Di - 500", "N/A"];
        Assert.Equal(expected, list.playerList.Select(t => t.Text));
        Assert.Equal("Ada", Engine.Storage.Preferences.GetString(ScoreUtls.NameKey(1, board)));
        Assert.Equal("Di", Engine.Storage.Preferences.GetString(ScoreUtls.NameKey(3, board)));

        // The same game again (a second populate): the board and the lines stay as they are.
        list.Show([Row("Ada", 800)], "D1_0", gameToken: 3, gameStart: 12.5);
        Assert.Equal(expected, list.playerList.Select(t => t.Text));
        Assert.Equal(5, list.topScores.Count);

        // The next game is merged.
        list.Show([Row("Ed", 600)], "D1_0", gameToken: 4, gameStart: 80);
        Assert.Equal("4. Ed - 600", list.playerList[3].Text);
    }

    [Fact]
    public void ADailyBoardDropsTheRowsOfOtherDaysBeforeTheMerge()
    {
        const string board = "D_1_D1_0";
        long now = ScoreUtls.NowUnixSeconds;
        Engine.Storage.Preferences.SetString(ScoreUtls.NameKey(0, board), "Old");
        Engine.Storage.Preferences.SetInt(ScoreUtls.ScoreKey(0, board), 9000);
        // Two full days back is a different calendar day in whatever time zone the day is taken.
        // Left in, the 9000 would head the list.
        Engine.Storage.Preferences.SetString(ScoreUtls.TimeKey(0, board), (now - (2 * 86400)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Storage.Preferences.SetString(ScoreUtls.NameKey(1, board), "Today");
        Engine.Storage.Preferences.SetInt(ScoreUtls.ScoreKey(1, board), 100);
        Engine.Storage.Preferences.SetString(ScoreUtls.TimeKey(1, board), now.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var list = List(3, daily: true);
        list.Show([Row("Ada", 50)], "D1_0", 1, 1);

        Assert.Equal(["1. Today - 100", "2. Ada - 50", "N/A"], list.playerList.Select(t => t.Text));
        // The drop also reaches the store: the remaining rows move up to 0 and 1, and row 2 no
        // longer has a name.
        Assert.Equal(("Today", "Ada", string.Empty), (Engine.Storage.Preferences.GetString(ScoreUtls.NameKey(0, board)),
            Engine.Storage.Preferences.GetString(ScoreUtls.NameKey(1, board)), Engine.Storage.Preferences.GetString(ScoreUtls.NameKey(2, board))));
    }
}
