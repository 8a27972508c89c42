namespace Quillfrost.Core;

/// <summary>
/// One score row: a player's counters of a finished game and the total the score formula gives them, or one row of a
/// local leaderboard (name, score and time only). The game rules build the rows (<see cref="IScoreRules"/>); the core
/// hands them out through <see cref="GameRunTime.CalculateFinalScore"/>. A plain value; main thread.
/// </summary>
public struct PlayerScore
{
    /// <summary>The text of a row without a player.</summary>
    public const string NoName = "N/A";

    /// <summary>The player's standing slot (statistic 10).</summary>
    public int playerSlot;

    /// <summary>When the row was made, UTC seconds since 1970.</summary>
    public long unixTimeSeconds;

    public ulong avatarId;

    public string playerName;

    /// <summary>The total by the score formula.</summary>
    public int sortScore;

    public int kills;

    public int headshots;

    /// <summary>Hits over shots, 0 to 1.</summary>
    public float accurcy;

    public int heal;

    public int friendlyFire;

    public int damageTaken;

    public int bossKilled;

    public int playerDeath;

    /// <summary>No player: the name "N/A", no time, no avatar and every counter 0; the slot stays.</summary>
    public void clear()
    {
        playerName = NoName;
        unixTimeSeconds = 0;
        avatarId = 0;
        sortScore = 0;
        kills = 0;
        headshots = 0;
        accurcy = 0f;
        heal = 0;
        friendlyFire = 0;
        damageTaken = 0;
        bossKilled = 0;
        playerDeath = 0;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{playerName} slot {playerSlot} score {sortScore} kills {kills} accuracy {accurcy:0.###}");
}
