using Engine.Runtime;

namespace Engine.MobileServices;

/// <summary>
/// The game services of the mobile platform (leaderboards and achievements), a stand-in that keeps them on this
/// machine: once initialised, submitted scores and unlocked achievements are written to the file
/// <see cref="FileName"/> in the per-user folder (read back at the next initialisation, so a board keeps its scores
/// from run to run) and the leaderboards can be shown on an overlay board. Before the initialisation nothing is
/// recorded: a submission or unlock is refused (logged, its callback told false). Main thread; callbacks run inside
/// the call.
/// </summary>
public static class GameServices
{
    /// <summary>The file in the per-user folder that holds the boards and the achievements.</summary>
    public const string FileName = GameServicesState.FileName;

    /// <summary>The most scores a board keeps; older ones give way.</summary>
    public const int MaxScoresPerBoard = GameServicesState.MaxScores;

    /// <summary>Whether <see cref="Initialize"/> has run in this loop.</summary>
    public static bool IsInitialized => State.Initialized;

    /// <summary>Whether the leaderboard board shows.</summary>
    public static bool IsLeaderboardShown => State.BoardShown;

    /// <summary>Initialises the services: reads the kept boards and achievements; a second call changes nothing.</summary>
    public static void Initialize() => State.Initialize();

    /// <summary>Records a score on the board of the id; <paramref name="done"/> hears whether it was recorded.</summary>
    public static void ReportScore(string leaderboardId, long score, Action<bool>? done = null) => State.ReportScore(leaderboardId, score, done);

    /// <summary>Unlocks the achievement of the id (again is fine); <paramref name="done"/> hears whether it is unlocked.</summary>
    public static void UnlockAchievement(string achievementId, Action<bool>? done = null) => State.Unlock(achievementId, done);

    /// <summary>The scores of a board in the order they were recorded; empty for a board without any.</summary>
    public static IReadOnlyList<long> Scores(string leaderboardId) => State.Scores(leaderboardId);

    /// <summary>Whether the achievement of the id is unlocked.</summary>
    public static bool IsAchievementUnlocked(string achievementId) => State.IsUnlocked(achievementId);

    /// <summary>Shows the board of every leaderboard, each with its ten highest scores, and a "Close" button.</summary>
    public static void ShowLeaderboardUI() => State.ShowBoard();

    /// <summary>Hides the board; nothing when it does not show.</summary>
    public static void HideLeaderboardUI() => State.HideBoard();

    private static GameServicesState State => EngineLoop.Current.MobileServices.GameServices;
}
