using System.Globalization;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The top-players list: the local leaderboard of this mode, player count and difficulty (daily or all-time) with
/// the game that ended merged in, one line per row on the texts under <see cref="rootPlayerList"/>.
/// <see cref="PopulateScoreboard"/> is bound in the scene; once no post-game report is pending it reads the stored
/// board, drops a daily board's rows of other days, inserts this game's rows in score order (the rows below move
/// down, the last fall off), shows the lines and saves the board. A game is merged into a board once (known by its
/// scene token and start), so a second populate shows the board unchanged. Main thread.
/// </summary>
[ContentType]
public sealed class TopPlayers : Component
{
    private static readonly Dictionary<string, (int Token, double Start)> MergedGames = new(StringComparer.Ordinal);

    /// <summary>The object whose texts are the lines, top first.</summary>
    public Transform? rootPlayerList;

    /// <summary>The daily board instead of the all-time one.</summary>
    public bool dailyPlayer;

    /// <summary>The lines, one per board row: every text under <see cref="rootPlayerList"/>, found at creation.</summary>
    [ContentIgnore]
    public List<OverlayText> playerList = [];

    /// <summary>The board's rows as last shown.</summary>
    [ContentIgnore]
    public List<PlayerScore> topScores = [];

    private RoutineHandle populating;

    /// <summary>Raised when a list has been shown; the program's scene report reads it.</summary>
    public static event Action<TopPlayers>? Populated;

    /// <summary>The key of the board last shown.</summary>
    public string BoardKey { get; private set; } = string.Empty;

    /// <summary>Shows the board with this game merged in, once no post-game report is pending; nothing while filling already.</summary>
    public void PopulateScoreboard() =>
        populating = Routines.RunSingleton(Populate(), populating, SingletonMode.Abort, this);

    /// <summary>
    /// Inserts the new rows into the board by score, best first: a stored row with a score at least the best
    /// remaining new one's stays; otherwise the best new row goes in at its place and the rest move down. Empty rows
    /// (no name) go to the end first, so a hole in a hand-edited board does not push a stored row off. The board
    /// keeps its length, at most <paramref name="rowCount"/>, padded with empty rows.
    /// </summary>
    public static void Merge(List<PlayerScore> board, List<PlayerScore> newRows, int rowCount)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(newRows);
        int length = Math.Min(Math.Max(board.Count, newRows.Count), rowCount);
        board.RemoveAll(static row => string.IsNullOrEmpty(row.playerName));
        var remaining = new List<PlayerScore>(newRows);
        ScoreUtls.Sort(remaining, sortByScore: true);
        for (int i = 0; i < length && remaining.Count > 0; i++)
        {
            if (i < board.Count && board[i].sortScore >= remaining[0].sortScore)
            {
                continue;
            }

            board.Insert(Math.Min(i, board.Count), remaining[0]);
            remaining.RemoveAt(0);
        }

        if (board.Count > length)
        {
            board.RemoveRange(length, board.Count - length);
        }

        while (board.Count < length)
        {
            board.Add(new PlayerScore { playerName = string.Empty });
        }
    }

    /// <summary>Whether a row's UTC date is the date of <paramref name="nowUnixSeconds"/>.</summary>
    public static bool IsSameUtcDay(long rowUnixSeconds, long nowUnixSeconds) =>
        Math.Floor(rowUnixSeconds / 86400.0) == Math.Floor(nowUnixSeconds / 86400.0);

    /// <summary>Forgets which games were merged; tests only.</summary>
    internal static void ForgetMergedGames() => MergedGames.Clear();

    /// <summary>Reads the board, merges the rows in (once per game), shows the lines and saves the board.</summary>
    public void Show(List<PlayerScore> rows, string mode, int gameToken, double gameStart)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(mode);
        int rowCount = playerList.Count;
        BoardKey = ScoreUtls.GetModeKey(dailyPlayer, rows.Count, mode);
        topScores.Clear();
        ScoreUtls.GetTopBest(ref topScores, BoardKey, rowCount);
        bool merge = !MergedGames.TryGetValue(BoardKey, out var merged) || merged != (gameToken, gameStart);
        if (merge)
        {
            if (dailyPlayer)
            {
                long now = ScoreUtls.NowUnixSeconds;
                topScores.RemoveAll(row => !string.IsNullOrEmpty(row.playerName) && !IsSameUtcDay(row.unixTimeSeconds, now));
                while (topScores.Count < Math.Min(ScoreUtls.maxTopList, rowCount))
                {
                    topScores.Add(new PlayerScore { playerName = string.Empty });
                }
            }

            Merge(topScores, rows, topScores.Count);
            MergedGames[BoardKey] = (gameToken, gameStart);
        }

        var invariant = CultureInfo.InvariantCulture;
        for (int i = 0; i < playerList.Count && i < topScores.Count; i++)
        {
            var row = topScores[i];
            if (playerList[i] is { IsDestroyed: false } line)
            {
                line.Text = string.IsNullOrEmpty(row.playerName) ? PlayerScore.NoName : string.Format(invariant, "{0}. {1} - {2}", i + 1, row.playerName, row.sortScore);
            }
        }

        if (merge)
        {
            ScoreUtls.SaveTopBest(topScores, BoardKey, rowCount);
        }
        else
        {
            Log.Info($"Top players: this game is on board {BoardKey} already; the board is shown as stored.");
        }

        Populated?.Invoke(this);
    }

    protected override void Awake()
    {
        playerList.Clear();
        rootPlayerList?.SceneObject.GetComponentsInChildren(playerList, includeInactive: true);
    }

    private IEnumerator<Wait> Populate()
    {
        // Rows made while reports are still coming would leave the late players out of the board for good.
        while (GameRunTime.Instance is { pendingScoreCount: > 0 })
        {
            yield return Wait.NextFrame;
        }

        var runTime = GameRunTime.Instance;
        var rows = runTime?.CalculateFinalScore(true) ?? [];
        var mode = GameManager.Instance?.GetDifficultyMode() ?? string.Empty;
        Show(rows, mode, runTime?.currentSceneToken ?? 0, runTime?.gameStartRealTime ?? 0);
    }
}
