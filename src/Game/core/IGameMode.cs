namespace Quillfrost.Core;

/// <summary>
/// The installed game mode's fixed answers about how play is run: the menu flow, who drives the menus, the
/// standing-spot layout, the score board's order, whether the arcade options exist, and a few gameplay switches. A
/// mode holds no state and never changes its answers; installing another mode object on the run time
/// (<see cref="GameRunTime.SetGameMode"/>) is the only way to change them, so readers ask the object installed at the
/// time of the question and treat an absent one as a mode without arcade options. The core owns the interface; the
/// game rules implement it. The members are in the interface's slot order. Main thread only.
/// </summary>
public interface IGameMode
{
    /// <summary>
    /// The menu flow: <see cref="Core.MenuMode.AdminControlledMenu"/> selects the product's arcade menu scene and lets
    /// every scene section switch the language to the operator's choice.
    /// </summary>
    MenuMode MenuMode();

    /// <summary>How the weapon menu is shown; answered, but no behaviour depends on it.</summary>
    WeaponMenuMode WeaponMenuMode();

    /// <summary>The play area's layout of standing spots; spots authored for the other layout are removed.</summary>
    StandingSpotMode StandingSpotMode();

    /// <summary>The end-of-scene score board lists players by slot instead of by score.</summary>
    bool ScoreSortBySlotOrder { get; }

    /// <summary>Answered, but no behaviour depends on it.</summary>
    bool HasSecondaryWeapon { get; }

    /// <summary>Answered, but no behaviour depends on it.</summary>
    bool OneLifeMode();

    /// <summary>
    /// The players, not an operator, drive the menus: the client net state's player-control flag, the
    /// "multiplayerGameJoined" message on entering the waiting room, and (when false) the game-over status.
    /// </summary>
    bool UserControlsMenu();

    /// <summary>
    /// The arcade options exist: only then is the configuration file read and written, the operator options and
    /// their password active, the default mission taken from the preferences, and the system messages shown.
    /// </summary>
    bool HasArcadeOption();

    /// <summary>Answered, but no behaviour depends on it.</summary>
    bool RealisticGunControl();

    /// <summary>The short-game variant: the scene's pre-start and mission-end events take their short-game sets.</summary>
    bool ShortGame();

    /// <summary>Answered, but no behaviour depends on it.</summary>
    bool AllowCustomArenaSize { get; }

    /// <summary>A local player populated without a body takes its profile's right-hand equipment.</summary>
    bool UseProfileEquipment { get; }

    /// <summary>Not a mode question: every mode throws <see cref="NotSupportedException"/> and nothing calls it.</summary>
    int DeathReviveSecond { get; }

    /// <summary>
    /// Not a mode question: every mode throws <see cref="NotSupportedException"/> and nothing calls it. Unlimited
    /// ammunition follows the scene settings (<see cref="GameRunTime.GetUnlimitedBullet"/>) in every mode.
    /// </summary>
    bool UnlimitedBullet { get; }

    /// <summary>A prop's power reserve is never lowered: a lower level is ignored, a higher or equal one stored.</summary>
    bool UnlimitedEnergy { get; }

    /// <summary>Not a mode question: every mode throws <see cref="NotSupportedException"/> and nothing calls it.</summary>
    float NetworkUpdateRate();

    /// <summary>A networked scene change marked as stage progression goes ahead only when true.</summary>
    bool AllowStageProgressionChange { get; }

    /// <summary>The run time's respawn restriction (a boss fight) takes effect, and the scene's pre-start events fire their spawn-restricted set.</summary>
    bool SpawnRestrictedAtBoss { get; }
}
