using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>
/// A game mode whose answers a test sets, for answers no real mode gives (<see cref="MenuMode.ReadyToGoMenu"/>) or
/// combinations of them; the unsupported questions throw as in every real mode.
/// </summary>
internal sealed class ScriptedMode : IGameMode
{
    public MenuMode Menu { get; init; }

    public StandingSpotMode Spots { get; init; }

    public bool ShortGameAnswer { get; init; }

    public bool ArcadeOption { get; init; }

    public bool UserControls { get; init; }

    public bool ScoreSortBySlotOrder { get; init; }

    public bool HasSecondaryWeapon { get; init; }

    public bool AllowCustomArenaSize { get; init; }

    public bool UseProfileEquipment { get; init; }

    public bool UnlimitedEnergy { get; init; }

    public bool AllowStageProgressionChange { get; init; } = true;

    public bool SpawnRestrictedAtBoss { get; init; }

    public int DeathReviveSecond => throw new NotSupportedException();

    public bool UnlimitedBullet => throw new NotSupportedException();

    public MenuMode MenuMode() => Menu;

    public WeaponMenuMode WeaponMenuMode() => Quillfrost.Core.WeaponMenuMode.WMM_None;

    public StandingSpotMode StandingSpotMode() => Spots;

    public bool OneLifeMode() => false;

    public bool UserControlsMenu() => UserControls;

    public bool HasArcadeOption() => ArcadeOption;

    public bool RealisticGunControl() => false;

    public bool ShortGame() => ShortGameAnswer;

    public float NetworkUpdateRate() => throw new NotSupportedException();
}
