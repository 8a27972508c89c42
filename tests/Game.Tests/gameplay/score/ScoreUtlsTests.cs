/*
 * Pins down the pure score rules and the storage layout of the local boards. The formula is run on
 * a post-game record and on a stat array holding the same counters, and both must give the same
 * total and accuracy. The remaining tests build keys in two stages, a mode key and then a board
 * key, and use the per-row name, score and time keys to seed or inspect Preferences around
 * GetTopBest, SaveTopBest and ResetAllLeaderBoard. Tests that touch the store create a CoreHost
 * first.
 */
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The score formula in both forms, the board keys, and reading, saving and resetting the local boards.</summary>
[Collection(CoreStatics.Name)]
public sealed class ScoreUtlsTests
{
    // shots, hits, head shots, friendly, kills, heal, taken, boss, deaths, generic
    public static TheoryData<string, int[], int> Formulas => new()
    {
        { "the table's game", [20, 15, 3, 1, 4, 25, 40, 0, 0, 0], 15382 },
        { "no shots: no accuracy term", [0, 0, 3, 1, 4, 25, 40, 0, 0, 0], 15382 - 15000 },
        { "one boss", [20, 15, 3, 1, 4, 25, 40, 1, 0, 0], 15382 + 10000 },
        { "one death", [20, 15, 3, 1, 4, 25, 40, 0, 1, 0], 15382 - 1000 },
        { "generic score adds", [20, 15, 3, 1, 4, 25, 40, 0, 0, 250], 15382 + 250 },
        { "a third hit truncates", [3, 1, 0, 0, 0, 0, 0, 0, 0, 0], 6666 },
    };

    [Theory]
    [MemberData(nameof(Formulas))]
    public void BothFormsOfTheFormulaGiveTheSameTotal(string game, int[] c, int expected)
    {
        // The positions follow the order listed above the table; swapping two there would silently
        // feed the wrong counter.
        var (shots, hits, headShots, friendly, kills, heal, taken, boss, deaths, generic) = (c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], c[8], c[9]);
        var record = new LogAvatarPostGameStat
        {
            totalShotFired = shots,
            totalShotHit = hits,
            headShot = headShots,
            DamageFriendly = friendly,
            Kills = kills,
            HealOther = heal,
            damageTaken = taken,
            bossDefeated = (byte)boss,
            playerDeath = (short)deaths,
            score = generic,
        };
        // The same ten counters go in again, this time indexed by stat type, so a difference
        // between the totals can only come from the two formulas.
        var stats = new ArrayInt();
        stats[(int)PlayerStatType.PST_ShotFired] = shots;
        stats[(int)PlayerStatType.PST_HitEnemy] = hits;
        stats[(int)PlayerStatType.PST_HitIsHeadShot] = headShots;
        stats[(int)PlayerStatType.PST_DamageFriendly] = friendly;
        stats[(int)PlayerStatType.PST_Kills] = kills;
        stats[(int)PlayerStatType.PST_HealOther] = heal;
        stats[(int)PlayerStatType.PST_DamageTaken] = taken;
        stats[(int)PlayerStatType.PST_BossDefeated] = boss;
        stats[(int)PlayerStatType.PST_PlayerDeath] = deaths;
        stats[(int)PlayerStatType.PST_GenericScore] = generic;

        Assert.Equal(expected, ScoreUtls.CalculateTotalScoreFromPostGame(record));
        Assert.Equal(expected, ScoreUtls.CalculateTotalScoreFromArrayInt(stats));
        // Without shots the accuracy is defined as 0, which both methods must return instead of
        // dividing by zero.
        float accuracy = shots == 0 ? 0f : (float)hits / shots;
        Assert.Equal((accuracy, accuracy), (ScoreUtls.CalculateAccurcyFromArrayInt(stats), ScoreUtls.CalculateAccurcyFromPostGame(record)));
        // The name plays no part in the sums; it labels the case in the test results.
        Assert.False(string.IsNullOrEmpty(game));
    }

    [Fact]
    public void AShortStatTableCountsItsMissingStatsAsZero()
    {
        var stats = new ArrayInt();
        // Only the kills are set, so 3 × 100 is the whole total, and the absent shot count must
        // also skip the accuracy term.
        stats[(int)PlayerStatType.PST_Kills] = 3;
        Assert.Equal(300, ScoreUtls.CalculateTotalScoreFromArrayInt(stats));
    }

    /// <summary>
    /// The player count is capped at 4 in both the mode key and the board key, so 5 players share
    /// the boards of 4. The board key is D for daily or A for all-time, then the count, then the
    /// mode key, which itself starts with D.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "D2_1", "D_2_D2_1", "A_2_D2_1")]
    [InlineData(5, 3, "D4_3", "D_4_D4_3", "A_4_D4_3")]
    [InlineData(1, 0, "D1_0", "D_1_D1_0", "A_1_D1_0")]
    public void TheKeysOfAModeAndItsBoardsHoldAtMostFourPlayers(int players, byte difficulty, string mode, string daily, string allTime)
    {
        Assert.Equal(mode, ScoreUtls.DifficultyModeKey(players, difficulty));
        Assert.Equal((daily, allTime), (ScoreUtls.GetModeKey(true, players, mode), ScoreUtls.GetModeKey(false, players, mode)));
        // A row key is the row number, the board key and a suffix for name, score or time, with no
        // separator between them. Changing this layout would orphan boards already saved.
        Assert.Equal($"0{daily}PN", ScoreUtls.NameKey(0, daily));
        Assert.Equal($"0{daily}S", ScoreUtls.ScoreKey(0, daily));
        Assert.Equal($"0{daily}UT", ScoreUtls.TimeKey(0, daily));
    }

    [Fact]
    public void AnExactRowKeyReadsAsTheTableSays()
    {
        Assert.Equal(("0D_2_D2_1PN", "0D_2_D2_1S", "0D_2_D2_1UT"), (ScoreUtls.NameKey(0, "D_2_D2_1"), ScoreUtls.ScoreKey(0, "D_2_D2_1"), ScoreUtls.TimeKey(0, "D_2_D2_1")));
    }

    [Fact]
    public void ReadingABoardGivesAtMostTwentyRowsEmptyOnesTooAndWhatTheStoreHoldsBadlyReadsAsZero()
    {
        using var host = CoreHost.Create();
        const string board = "A_1_D1_0";
        Preferences.SetString(ScoreUtls.NameKey(0, board), "Ada");
        Preferences.SetInt(ScoreUtls.ScoreKey(0, board), -120);
        Preferences.SetString(ScoreUtls.TimeKey(0, board), "1767000000");
        Preferences.SetString(ScoreUtls.NameKey(1, board), new string('x', 40));
        // This value does not fit an int, so the score reads as 0; the text "yesterday" does the
        // same for the time.
        Preferences.SetString(ScoreUtls.ScoreKey(1, board), "99999999999");
        Preferences.SetString(ScoreUtls.TimeKey(1, board), "yesterday");
        // A score stored as text still reads as a number if it parses, and a row without a name
        // keeps its score.
        Preferences.SetString(ScoreUtls.ScoreKey(2, board), "75");

        var rows = new List<PlayerScore>();
        // Asking for 25 rows shows the cap of 20. Rows never stored are returned too, with an
        // empty name and zeros, so a row's index always equals its stored number.
        ScoreUtls.GetTopBest(ref rows, board, 25);

        Assert.Equal(20, rows.Count);
        Assert.Equal(("Ada", -120, 1767000000L), (rows[0].playerName, rows[0].sortScore, rows[0].unixTimeSeconds));
        // The 40-character name is cut to 32 on reading.
        Assert.Equal((new string('x', 32), 0, 0L), (rows[1].playerName, rows[1].sortScore, rows[1].unixTimeSeconds));
        Assert.Equal((string.Empty, 75), (rows[2].playerName, rows[2].sortScore));
        Assert.All(rows.Skip(3), r => Assert.Equal((string.Empty, 0, 0L), (r.playerName, r.sortScore, r.unixTimeSeconds)));
    }

    [Fact]
    public void SavingThreeRowsWritesRowsZeroToTwoDeletesTheRestAndFlushes()
    {
        using var host = CoreHost.Create();
        const string board = "D_2_D2_1";
        // All 20 rows are filled beforehand, so the test can tell deleted rows from rows that were
        // never there.
        for (int i = 0; i < 20; i++)
        {
            Preferences.SetString(ScoreUtls.NameKey(i, board), "old");
            Preferences.SetInt(ScoreUtls.ScoreKey(i, board), 1);
            Preferences.SetString(ScoreUtls.TimeKey(i, board), "1");
        }

        List<PlayerScore> rows =
        [
            new() { playerName = "A", sortScore = 900, unixTimeSeconds = 10 },
            new() { playerName = "B", sortScore = 800, unixTimeSeconds = 11 },
            new() { playerName = "C", sortScore = 700, unixTimeSeconds = 12 },
        ];
        ScoreUtls.SaveTopBest(rows, board, 20);

        Assert.Equal(("B", 800, "11"), (Preferences.GetString(ScoreUtls.NameKey(1, board)), Preferences.GetInt(ScoreUtls.ScoreKey(1, board)), Preferences.GetString(ScoreUtls.TimeKey(1, board))));
        Assert.Equal("C", Preferences.GetString(ScoreUtls.NameKey(2, board)));
        for (int i = 3; i < 20; i++)
        {
            // All three keys of a row have to go; a leftover score or time would be read back as
            // part of a nameless row.
            Assert.False(Preferences.HasKey(ScoreUtls.NameKey(i, board)) || Preferences.HasKey(ScoreUtls.ScoreKey(i, board)) || Preferences.HasKey(ScoreUtls.TimeKey(i, board)), $"row {i} kept");
        }

        // A clean flag after the save shows that SaveTopBest flushed the store itself, without a
        // separate Save call.
        Assert.False(EngineLoop.Current.Preferences.IsDirty);
    }

    [Fact]
    public void ResettingDeletesEveryBoardOfEveryCountAndDifficultyAndFlushesTheStore()
    {
        using var host = CoreHost.Create();
        var boards = new List<string>();
        // Four player counts, four difficulties and two kinds of board, daily and all-time, make
        // the 32 boards checked below.
        for (int players = 1; players <= 4; players++)
        {
            for (byte difficulty = 0; difficulty < 4; difficulty++)
            {
                var mode = ScoreUtls.DifficultyModeKey(players, difficulty);
                boards.Add(ScoreUtls.GetModeKey(true, players, mode));
                boards.Add(ScoreUtls.GetModeKey(false, players, mode));
            }
        }

        foreach (var board in boards)
        {
            // One key sits on the last row and one on the first, so a reset that stops short of
            // row 19 is noticed.
            Preferences.SetString(ScoreUtls.NameKey(19, board), "kept?");
            Preferences.SetInt(ScoreUtls.ScoreKey(0, board), 5);
        }

        Preferences.SetString("OPTION_Other", "stays");
        // Saving here leaves the store clean before the reset, so the final check concerns only
        // the reset's own deletions.
        Preferences.Save();

        ScoreUtls.ResetAllLeaderBoard();

        Assert.Equal(32, boards.Count);
        Assert.All(boards, b => Assert.False(Preferences.HasKey(ScoreUtls.NameKey(19, b)) || Preferences.HasKey(ScoreUtls.ScoreKey(0, b)), b));
        // The reset removes board keys one by one and must not clear the whole store, which also
        // holds other settings.
        Assert.Equal("stays", Preferences.GetString("OPTION_Other"));
        Assert.False(EngineLoop.Current.Preferences.IsDirty);
    }
}
