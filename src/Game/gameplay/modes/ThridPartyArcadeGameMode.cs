using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// An arcade installation run by an outside arcade-management system: the players drive the menus, the arcade options
/// exist, standing spots 4 by 4 and score boards by score. Installed by <see cref="ArcadeModeManager"/>.
/// Holds no state; see <see cref="IGameMode"/> for what each answer governs. Main thread only.
/// </summary>
public sealed class ThridPartyArcadeGameMode : IGameMode
{
    public Core.MenuMode MenuMode() => Core.MenuMode.HomeAndArcadeMenu;

    public Core.WeaponMenuMode WeaponMenuMode() => Core.WeaponMenuMode.WMM_None;

    public Core.StandingSpotMode StandingSpotMode() => Core.StandingSpotMode.Regular4x4;

    public bool ScoreSortBySlotOrder => false;

    public bool HasSecondaryWeapon => true;

    public bool OneLifeMode() => false;

    public bool UserControlsMenu() => true;

    public bool HasArcadeOption() => true;

    public bool RealisticGunControl() => false;

    public bool ShortGame() => false;

    public bool AllowCustomArenaSize => true;

    public bool UseProfileEquipment => false;

    public int DeathReviveSecond => throw GameModes.NotSupported(nameof(DeathReviveSecond));

    public bool UnlimitedBullet => throw GameModes.NotSupported(nameof(UnlimitedBullet));

    public bool UnlimitedEnergy => false;

    public float NetworkUpdateRate() => throw GameModes.NotSupported(nameof(NetworkUpdateRate));

    public bool AllowStageProgressionChange => true;

    public bool SpawnRestrictedAtBoss => true;
}
