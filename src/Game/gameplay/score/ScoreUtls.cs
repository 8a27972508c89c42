using System.Globalization;
using Engine.Storage;

namespace Quillfrost.Gameplay;

/// <summary>
/// The local leaderboards' keys in the preferences store and their reset: a daily ("D_…") and an all-time ("A_…")
/// board per number of scored players and difficulty mode, each of <see cref="maxTopList"/> rows with a name, a
/// score and a time key. Player counts above <see cref="maxPlayer"/> share the boards of that many. Main thread
/// (the preferences store).
/// </summary>
public static class ScoreUtls
{
    /// <summary>Player counts above this share its boards.</summary>
    public const int maxPlayer = 4;

    /// <summary>Rows per board.</summary>
    public const int maxTopList = 20;

    /// <summary>The difficulties a board is kept for (0 to 3).</summary>
    private const int DifficultyCount = 4;

    /// <summary>The difficulty mode: "D" + the player count (at most 4) + "_" + the difficulty byte, as "D2_1".</summary>
    public static string DifficultyModeKey(int playerCount, byte difficulty) =>
        string.Create(CultureInfo.InvariantCulture, $"D{Math.Min(maxPlayer, playerCount)}_{difficulty}");

    /// <summary>The board of a mode: "D_{players}_{mode}" daily, "A_{players}_{mode}" all-time, the players at most 4.</summary>
    public static string GetModeKey(bool daily, int scoredPlayers, string mode) =>
        string.Create(CultureInfo.InvariantCulture, $"{(daily ? "D" : "A")}_{Math.Min(maxPlayer, scoredPlayers)}_{mode}");

    /// <summary>
    /// Deletes every row of every local board: for 1 to 4 players, each difficulty 0 to 3 and each row, the name,
    /// score and time keys of the daily and the all-time board of that count and mode. The store is not saved here.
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
    }

    private static void DeleteRows(string board)
    {
        for (var row = 0; row < maxTopList; row++)
        {
            var prefix = row.ToString(CultureInfo.InvariantCulture) + board;
            Preferences.DeleteKey(prefix + "PN");
            Preferences.DeleteKey(prefix + "S");
            Preferences.DeleteKey(prefix + "UT");
        }
    }
}
