namespace Quillfrost.Core;

/// <summary>
/// The score rules as the game core asks for them: the score rows of the game that just ended and the key of a
/// difficulty mode. The core owns the interface (<see cref="GameRunTime.CalculateFinalScore"/> and
/// <see cref="GameManager.GetDifficultyMode"/> answer through it); the game rules implement it and install
/// themselves as <see cref="Current"/> when the game's assembly loads. Main thread only.
/// </summary>
public interface IScoreRules
{
    /// <summary>The installed rules; none until the game rules have registered.</summary>
    static IScoreRules? Current { get; set; }

    /// <summary>Appends one row per post-game report of a player still in the game, by score (best first) or by slot.</summary>
    void GetPlayerScoreData(List<PlayerScore> rows, bool sortByScore);

    /// <summary>The key of the difficulty mode of a player count and a difficulty ("D2_1").</summary>
    string DifficultyModeKey(int playerCount, byte difficulty);
}
