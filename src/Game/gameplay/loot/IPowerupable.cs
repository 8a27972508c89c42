namespace Quillfrost.Gameplay;

/// <summary>
/// A weapon part with a power level, raised by a kill of a monster with a <see cref="PowerupComponent"/> and lowered
/// when its holder is hit (<see cref="PowerDowngradeHandler"/>). What a level changes is the weapon's own affair.
/// Main thread only.
/// </summary>
public interface IPowerupable
{
    void PowerUp();

    void PowerDown();
}
