using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// An arcade venue where an operator drives the game from the admin menu: the arcade menu scene, standing spots in a
/// shipping container of 6 by 2, score boards by slot, the arcade options, the short game and unlimited energy.
/// Holds no state; see <see cref="IGameMode"/> for what each answer governs. Main thread only.
/// </summary>
public sealed class LocalOperatorArcadeGameMode : IGameMode
{
    /// <summary>The camera needs an anchor in this mode; nothing reads it (the scene's game setting decides).</summary>
    public bool CameraNeedAnchor => true;

    public Core.MenuMode MenuMode() => Core.MenuMode.AdminControlledMenu;

    public Core.WeaponMenuMode WeaponMenuMode() => Core.WeaponMenuMode.WMM_BigScreen;

    public Core.StandingSpotMode StandingSpotMode() => Core.StandingSpotMode.ShippingContainer6x2;

    public bool ScoreSortBySlotOrder => true;

    public bool HasSecondaryWeapon => false;

    public bool OneLifeMode() => false;

    public bool UserControlsMenu() => false;

    public bool HasArcadeOption() => true;

    public bool RealisticGunControl() => false;

    public bool ShortGame() => true;

    public bool AllowCustomArenaSize => true;

    public bool UseProfileEquipment => false;

    public int DeathReviveSecond => throw GameModes.NotSupported(nameof(DeathReviveSecond));

    public bool UnlimitedBullet => throw GameModes.NotSupported(nameof(UnlimitedBullet));

    public bool UnlimitedEnergy => true;

    public float NetworkUpdateRate() => throw GameModes.NotSupported(nameof(NetworkUpdateRate));

    public bool AllowStageProgressionChange => false;

    public bool SpawnRestrictedAtBoss => false;
}
