using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Home play: the players drive the menus, there are no arcade options (no configuration file), standing spots 4 by
/// 4 and score boards by score.
/// Holds no state; see <see cref="IGameMode"/> for what each answer governs. Main thread only.
/// </summary>
public class SimulationGameMode : IGameMode
{
    public Core.MenuMode MenuMode() => Core.MenuMode.HomeAndArcadeMenu;

    public Core.WeaponMenuMode WeaponMenuMode() => Core.WeaponMenuMode.WMM_None;

    public Core.StandingSpotMode StandingSpotMode() => Core.StandingSpotMode.Regular4x4;

    public bool ScoreSortBySlotOrder => false;

    public bool HasSecondaryWeapon => true;

    public bool OneLifeMode() => true;

    public bool UserControlsMenu() => true;

    public bool HasArcadeOption() => false;

    public bool RealisticGunControl() => true;

    public bool ShortGame() => false;

    public bool AllowCustomArenaSize => false;

    public bool UseProfileEquipment => true;

    public int DeathReviveSecond => throw GameModes.NotSupported(nameof(DeathReviveSecond));

    public bool UnlimitedBullet => throw GameModes.NotSupported(nameof(UnlimitedBullet));

    public bool UnlimitedEnergy => false;

    public float NetworkUpdateRate() => throw GameModes.NotSupported(nameof(NetworkUpdateRate));

    public bool AllowStageProgressionChange => true;

    public bool SpawnRestrictedAtBoss => true;
}
