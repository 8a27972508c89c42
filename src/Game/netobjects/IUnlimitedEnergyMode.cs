namespace Quillfrost.NetObjects;

/// <summary>
/// A game mode whose players' power reserve only rises. The game rules implement it beside the game core's game mode
/// interface; <see cref="PropShell.SetPowerReserve"/> asks the active mode for it. Main thread only.
/// </summary>
public interface IUnlimitedEnergyMode
{
    bool UnlimitedEnergy { get; }
}
