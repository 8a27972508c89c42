namespace Quillfrost.Core;

/// <summary>How a game mode shows the weapon menu.</summary>
public enum WeaponMenuMode
{
    WMM_None = 0,
    WMM_BigScreen = 1,
}
