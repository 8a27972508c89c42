using Engine.Assets;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>The scene server's settings for the current game; created once and overwritten in place.</summary>
    [ContentIgnore]
    public SceneSettings sceneSettings { get; } = new();

    /// <summary>The mission the next game loads.</summary>
    [ContentIgnore]
    public MissionDescription selectedMission { get; } = new();

    /// <summary>The mission's main sequence, or none; set by the networked timeline.</summary>
    [ContentIgnore]
    public IMainSequence? MainTimelinePlayable { get; set; }

    /// <summary>The main sequence's duration, in seconds.</summary>
    public float GameDuration;

    /// <summary>Seconds from the game start to the end of the fade-in; set by the play-area spawn.</summary>
    public float gameWarmUpTime;

    /// <summary>Networked enemies alive in the scene; counted by the object registry.</summary>
    public int totalEnemyCounter_RPC;

    /// <summary>Post-game statistics reports still expected; the registry lowers it per report.</summary>
    public int pendingScoreCount;

    /// <summary>
    /// Real seconds since start-up at which the current game started ("SceneStart"); with the scene token it tells
    /// one game from the next (a leaderboard takes each game's rows once).
    /// </summary>
    public double gameStartRealTime;

    /// <summary>Respawn is blocked by the scene (a boss fight); takes effect only in modes that restrict it.</summary>
    public bool respawnRestricted;

    /// <summary>Enemies stop choosing targets (the game time ran out).</summary>
    public bool ai_ceasefire;

    /// <summary>Limb hits deal no damage.</summary>
    public bool noTakeDamage;

    /// <summary>The touch-screen mode's tutorial is running.</summary>
    public bool TutorialMode;

    /// <summary>The seconds after a post-game score request before it is sent.</summary>
    public const float PostGameScoreDelay = 2f;

    /// <summary>Whether the current game has unlimited ammunition (the scene settings' ammo rule is 2).</summary>
    public bool GetUnlimitedBullet() => sceneSettings.ammo_setting == 2;

    /// <summary>Respawn is restricted: by the scene, in a mode that restricts it at bosses.</summary>
    public bool RespawnRestricted
    {
        get => respawnRestricted && gameModeSetting is { SpawnRestrictedAtBoss: true };
        set => respawnRestricted = value;
    }

    /// <summary>Whether the current game has started, as the data interface says.</summary>
    public bool GameStarted => gameDataProvider?.GameStarted ?? false;

    /// <summary>The game clock's change during this frame.</summary>
    public float GameDeltaTime => TimeTracker.deltaTime;

    /// <summary>The game clock's time since the game started.</summary>
    public float TimeSinceGameStartUnscaled => TimeTracker.timeSinceGameStart;

    /// <summary>
    /// The count of a spawn scaled by the current difficulty: at least 1, truncated toward zero (never below 1, also
    /// for a count of 0). Without a difficulty table the count is returned unchanged.
    /// </summary>
    public int ApplySpawnCountDifficultyScale(int count)
    {
        if (CurrentDifficulty() is not { } setting)
        {
            return count;
        }

        return (int)MathF.Max(1f, setting.SpawnCountScale * count);
    }

    /// <summary>The boss health scale of the current difficulty; 1 without a difficulty table.</summary>
    public float GetBossDifficultyScale() => CurrentDifficulty()?.BossHpScale ?? 1f;

    /// <summary>The spawn delay scale of the current difficulty; 1 without a difficulty table.</summary>
    public float GetSpawnDelayDifficultyScale() => CurrentDifficulty()?.SpawnDelayScale ?? 1f;

    /// <summary>0 without a main sequence; otherwise its time over the game duration, at most 1.</summary>
    public float GetGameProgress()
    {
        if (MainTimelinePlayable is not { } sequence)
        {
            return 0f;
        }

        return GameDuration <= 0f ? 1f : (float)Math.Min(1.0, sequence.Time / GameDuration);
    }

    /// <summary>0 without a main sequence; otherwise the game duration less its time.</summary>
    public double GetSecondsTillGameEnd() => MainTimelinePlayable is { } sequence ? GameDuration - sequence.Time : 0.0;

    /// <summary>The number of player shells.</summary>
    public int PlayerCount() => Registry?.GetShellCount() ?? 0;

    /// <summary>Player shells whose avatar exists and is not dead; an empty shell entry is reported and skipped.</summary>
    public int AlivePlayerCount()
    {
        if (Registry is not { } shellRegistry)
        {
            return 0;
        }

        shellRegistry.GetShells(shellScratch);
        var alive = 0;
        foreach (var (key, shell) in shellScratch)
        {
            if (shell is null)
            {
                Engine.Logging.Log.Error($"this shouldn't happen {key} is null player?");
                continue;
            }

            if (shell.PlayerControlledProp is { } prop && !(prop.HasHealth && prop.Died))
            {
                alive++;
            }
        }

        shellScratch.Clear();
        return alive;
    }

    /// <summary>Whether every player shell has its avatar prop (true without shells).</summary>
    public bool AllAvatarAttached()
    {
        if (Registry is not { } shellRegistry)
        {
            return true;
        }

        shellRegistry.GetShells(shellScratch);
        var all = true;
        foreach (var (_, shell) in shellScratch)
        {
            if (shell?.PlayerControlledProp is null)
            {
                all = false;
                break;
            }
        }

        shellScratch.Clear();
        return all;
    }

    /// <summary>1 without player shells; otherwise the alive players over all players.</summary>
    public float GetMaxEnemyPlayerDeadRatio()
    {
        var players = PlayerCount();
        return players == 0 ? 1f : (float)AlivePlayerCount() / players;
    }

    /// <summary>
    /// Chooses the mission to load. Until a custom selector has chosen, any call stores its choice (and whether it
    /// came from a custom selector); after that only another custom choice replaces it.
    /// </summary>
    public void SetSceneToLoad(string toLoad, string missionTermLoc, object? missionImage, bool customSelector)
    {
        if (setByCustomMissionSelector && !customSelector)
        {
            return;
        }

        setByCustomMissionSelector = customSelector;
        selectedMission.sceneToLoad = toLoad ?? string.Empty;
        selectedMission.missionDisplayTermName = missionTermLoc ?? string.Empty;
        selectedMission.missionImage = missionImage;
    }

    /// <summary>
    /// Selects the default mission: the one stored under "OPTION_DEFAULTMISSION" in a mode with the arcade option,
    /// else the first; nothing when the index is outside the list or a custom selector has chosen.
    /// </summary>
    public void PlayNow()
    {
        var index = gameModeSetting?.HasArcadeOption() == true ? Preferences.GetInt(GameManager.k_DefaultMission_Option, 0) : 0;
        if (index < 0 || index >= missionList.Count || setByCustomMissionSelector || missionList[index].md is not { } mission)
        {
            return;
        }

        selectedMission.sceneToLoad = mission.missionLoadName;
        selectedMission.missionDisplayTermName = mission.missionDisplayNameLocTerm;
        selectedMission.missionImage = mission.missionImage.Asset;
    }

    /// <summary>
    /// Asks for the post-game statistics: one report is expected per player shell, and an empty request goes to the
    /// scene server 2 s later.
    /// </summary>
    public void RequestPostGameScore()
    {
        pendingScoreCount = PlayerCount();
        Routines.CallDelayed(PostGameScoreDelay, () => SendToScene(new PostGameScoreReq()), this);
    }

    /// <summary>
    /// The score rows of the game that just ended, a new list: one per post-game report of a player still in the game,
    /// best score first when <paramref name="sortByScore"/>, else by standing slot. Empty (with a warning) while no
    /// score rules are installed.
    /// </summary>
    public List<PlayerScore> CalculateFinalScore(bool sortByScore)
    {
        var rows = new List<PlayerScore>();
        if (IScoreRules.Current is { } rules)
        {
            rules.GetPlayerScoreData(rows, sortByScore);
        }
        else
        {
            Engine.Logging.Log.Warning("CalculateFinalScore: no score rules installed; no rows.");
        }

        return rows;
    }

    private readonly List<KeyValuePair<int, IPlayerShell?>> shellScratch = [];

    // Each missing difficulty entry is reported once, not on every spawn that asks.
    private readonly HashSet<(DifficultySettings, int)> reportedDifficultyGaps = [];

    /// <summary>
    /// The difficulty entry of the scene settings' difficulty: 1 to 3 the table's entries, any other value the
    /// default. A level past the table's end falls back to the default with a log line, as a configuration error
    /// must not stop the game. None without a table.
    /// </summary>
    private DifficultySettings.PerDifficultySetting? CurrentDifficulty()
    {
        if (activeGameSetting?.difficultySetting is not { } table)
        {
            return null;
        }

        int difficulty = sceneSettings.difficulty;
        if (difficulty is < 1 or > 3)
        {
            return table.defaultSetting;
        }

        if (difficulty > table.settings.Count || table.settings[difficulty - 1] is not { } entry)
        {
            if (reportedDifficultyGaps.Add((table, difficulty)))
            {
                Engine.Logging.Log.Warning($"Difficulty {difficulty} has no entry in {table.Key} ({table.settings.Count} entries); the default setting is used.");
            }

            return table.defaultSetting;
        }

        return entry;
    }
}
