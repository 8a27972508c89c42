using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The one score formula (over a post-game report and over a player's live stat table), the score rows of a game
/// that ended, and the local leaderboards in the preferences store: a daily ("D_…") and an all-time ("A_…") board
/// per number of scored players and difficulty mode, each of <see cref="maxTopList"/> rows of a name, a score and a
/// time key. Player counts above <see cref="maxPlayer"/> share the boards of that many. Main thread (the registry
/// and the preferences store).
/// </summary>
public static class ScoreUtls
{
    /// <summary>Player counts above this share its boards.</summary>
    public const int maxPlayer = 4;

    /// <summary>Rows per board.</summary>
    public const int maxTopList = 20;

    /// <summary>The longest name a board row keeps; a longer stored one is cut.</summary>
    public const int MaxNameLength = 32;

    /// <summary>The difficulties a board is kept for (0 to 3; 4 marks the end of the list, not a difficulty).</summary>
    private const int DifficultyCount = 4;

    /// <summary>The clock rows are stamped with and the daily board is judged by; tests set their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now, UTC seconds since 1970.</summary>
    public static long NowUnixSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The total score of a post-game report: (head shots − friendly damage) × 10 + bosses × 10000 + kills × 100 +
    /// trunc(accuracy × 20000) + heal ÷ 10 + generic score − damage taken − deaths × 1000, in 32-bit arithmetic.
    /// </summary>
    public static int CalculateTotalScoreFromPostGame(LogAvatarPostGameStat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        return Total(stat.headShot, stat.DamageFriendly, stat.bossDefeated, stat.Kills, stat.totalShotHit, stat.totalShotFired,
            stat.HealOther, stat.score, stat.damageTaken, stat.playerDeath);
    }

    /// <summary>Hits over shots of a post-game report; 0 without shots.</summary>
    public static float CalculateAccurcyFromPostGame(LogAvatarPostGameStat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        return Accuracy(stat.totalShotHit, stat.totalShotFired);
    }

    /// <summary>
    /// The total score of a player's stat table (indexed by <see cref="PlayerStatType"/>; a missing element counts
    /// 0). The registry stores it as the player's total whenever the table is refreshed. Allocates nothing.
    /// </summary>
    public static int CalculateTotalScoreFromArrayInt(ArrayInt data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Total(
            data.GetOrDefault((int)PlayerStatType.PST_HitIsHeadShot),
            data.GetOrDefault((int)PlayerStatType.PST_DamageFriendly),
            data.GetOrDefault((int)PlayerStatType.PST_BossDefeated),
            data.GetOrDefault((int)PlayerStatType.PST_Kills),
            data.GetOrDefault((int)PlayerStatType.PST_HitEnemy),
            data.GetOrDefault((int)PlayerStatType.PST_ShotFired),
            data.GetOrDefault((int)PlayerStatType.PST_HealOther),
            data.GetOrDefault((int)PlayerStatType.PST_GenericScore),
            data.GetOrDefault((int)PlayerStatType.PST_DamageTaken),
            data.GetOrDefault((int)PlayerStatType.PST_PlayerDeath));
    }

    /// <summary>Hits over shots of a player's stat table; 0 without shots.</summary>
    public static float CalculateAccurcyFromArrayInt(ArrayInt data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Accuracy(data.GetOrDefault((int)PlayerStatType.PST_HitEnemy), data.GetOrDefault((int)PlayerStatType.PST_ShotFired));
    }

    /// <summary>
    /// Appends the score rows of the game that ended: one per post-game report the registry holds (in its order),
    /// of a player whose shell is still known, then sorts them by score (best first) or by standing slot. A report
    /// of a player who has left yields no row: there is no name or slot to show it under.
    /// </summary>
    public static void GetPlayerScoreData_V2(ref List<PlayerScore> rows, bool sortByScore)
    {
        rows ??= [];
        long now = NowUnixSeconds;
        foreach (var (avatarId, stat) in NetObjManager._postGameScore)
        {
            Log.Info($"GetPlayerScoreData {avatarId} {stat.Kills} kills {stat.totalShotHit}/{stat.totalShotFired} hits score {stat.score}");
            if (NetObjManager.GetShellByAvatarId(avatarId) is not { } shell)
            {
                Log.Warning($"GetPlayerScoreData: the player of avatar {avatarId} has left; its report gives no row.");
                continue;
            }

            rows.Add(new PlayerScore
            {
                playerSlot = shell.ghost.data.GetOrDefault((int)PlayerStatType.PST_StandingSpot),
                unixTimeSeconds = now,
                avatarId = avatarId,
                playerName = shell.ghost.state.avatarName ?? string.Empty,
                sortScore = CalculateTotalScoreFromPostGame(stat),
                kills = stat.Kills,
                headshots = stat.headShot,
                accurcy = CalculateAccurcyFromPostGame(stat),
                heal = stat.HealOther,
                friendlyFire = stat.DamageFriendly,
                damageTaken = stat.damageTaken,
                bossKilled = stat.bossDefeated,
                playerDeath = stat.playerDeath,
            });
        }

        Sort(rows, sortByScore);
    }

    /// <summary>Best score first, or ascending standing slot.</summary>
    public static void Sort(List<PlayerScore> rows, bool sortByScore)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (sortByScore)
        {
            rows.Sort(static (a, b) => b.sortScore.CompareTo(a.sortScore));
        }
        else
        {
            rows.Sort(static (a, b) => a.playerSlot.CompareTo(b.playerSlot));
        }
    }

    /// <summary>The difficulty mode: "D" + the player count (at most 4) + "_" + the difficulty byte, as "D2_1".</summary>
    public static string DifficultyModeKey(int playerCount, byte difficulty) =>
        string.Create(CultureInfo.InvariantCulture, $"D{Math.Min(maxPlayer, playerCount)}_{difficulty}");

    /// <summary>The board of a mode: "D_{players}_{mode}" daily, "A_{players}_{mode}" all-time, the players at most 4.</summary>
    public static string GetModeKey(bool daily, int scoredPlayers, string mode) =>
        string.Create(CultureInfo.InvariantCulture, $"{(daily ? "D" : "A")}_{Math.Min(maxPlayer, scoredPlayers)}_{mode}");

    /// <summary>The name key of a board's row ("0D_2_D2_1PN").</summary>
    public static string NameKey(int row, string board) => RowPrefix(row, board) + "PN";

    /// <summary>The score key of a board's row ("0D_2_D2_1S").</summary>
    public static string ScoreKey(int row, string board) => RowPrefix(row, board) + "S";

    /// <summary>The time key of a board's row ("0D_2_D2_1UT").</summary>
    public static string TimeKey(int row, string board) => RowPrefix(row, board) + "UT";

    /// <summary>
    /// Appends min(20, <paramref name="rowCount"/>) rows of the board, empty ones too: name (empty when missing,
    /// cut at <see cref="MaxNameLength"/>), score (0 when missing or not a 32-bit number) and time (0 when missing
    /// or not a number); the store is edited by hand at times, so nothing it holds may stop the board.
    /// </summary>
    public static void GetTopBest(ref List<PlayerScore> rows, string board, int rowCount)
    {
        ArgumentNullException.ThrowIfNull(board);
        rows ??= [];
        int count = Math.Min(maxTopList, rowCount);
        for (int i = 0; i < count; i++)
        {
            var name = Preferences.GetString(NameKey(i, board), string.Empty) ?? string.Empty;
            rows.Add(new PlayerScore
            {
                playerName = name.Length > MaxNameLength ? name[..MaxNameLength] : name,
                sortScore = ReadScore(ScoreKey(i, board)),
                unixTimeSeconds = long.TryParse(Preferences.GetString(TimeKey(i, board), "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long time) ? time : 0,
            });
        }
    }

    /// <summary>
    /// Writes rows 0 to min(20, <paramref name="rowCount"/>) − 1 of the board: a row the list has is written
    /// (name, score, time as decimal text), the keys of one it lacks are deleted. Then the store is flushed.
    /// </summary>
    public static void SaveTopBest(List<PlayerScore> rows, string board, int rowCount)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(board);
        int count = Math.Min(maxTopList, rowCount);
        for (int i = 0; i < count; i++)
        {
            if (i < rows.Count)
            {
                var row = rows[i];
                Preferences.SetString(NameKey(i, board), row.playerName ?? string.Empty);
                Preferences.SetInt(ScoreKey(i, board), row.sortScore);
                Preferences.SetString(TimeKey(i, board), row.unixTimeSeconds.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                DeleteRow(i, board);
            }
        }

        Preferences.Save();
    }

    /// <summary>
    /// Deletes every row of every local board: for 1 to 4 players, each difficulty 0 to 3 and each row, the name,
    /// score and time keys of the daily and the all-time board of that count and mode. The store is flushed once at
    /// the end, so an operator's reset holds even when the program ends before anything else saves.
    /// </summary>
    public static void ResetAllLeaderBoard()
    {
        for (var players = 1; players <= maxPlayer; players++)
        {
            for (var difficulty = 0; difficulty < DifficultyCount; difficulty++)
            {
                var mode = DifficultyModeKey(players, (byte)difficulty);
                DeleteRows(GetModeKey(true, players, mode));
                DeleteRows(GetModeKey(false, players, mode));
            }
        }

        Preferences.Save();
    }

    private static int Total(int headShots, int friendly, int bosses, int kills, int hits, int shots, int heal, int generic, int damageTaken, int deaths) =>
        unchecked(((headShots - friendly) * 10) + (bosses * 10000) + (kills * 100) + (int)(Accuracy(hits, shots) * 20000f)
            + (heal / 10) + generic - damageTaken - (deaths * 1000));

    private static float Accuracy(int hits, int shots) => shots > 0 ? (float)hits / shots : 0f;

    private static int ReadScore(string key)
    {
        // Stored by this program as an integer; a hand-edited text or an out-of-range value reads as 0.
        if (!Preferences.HasKey(key))
        {
            return 0;
        }

        var text = Preferences.GetString(key, string.Empty);
        if (!string.IsNullOrEmpty(text))
        {
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        }

        return Preferences.GetInt(key, 0);
    }

    private static string RowPrefix(int row, string board) => row.ToString(CultureInfo.InvariantCulture) + board;

    private static void DeleteRows(string board)
    {
        for (var row = 0; row < maxTopList; row++)
        {
            DeleteRow(row, board);
        }
    }

    private static void DeleteRow(int row, string board)
    {
        Preferences.DeleteKey(NameKey(row, board));
        Preferences.DeleteKey(ScoreKey(row, board));
        Preferences.DeleteKey(TimeKey(row, board));
    }
}
