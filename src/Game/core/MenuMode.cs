namespace Quillfrost.Core;

/// <summary>Which menu a game mode shows.</summary>
public enum MenuMode
{
    HomeAndArcadeMenu = 0,
    ReadyToGoMenu = 1,
    AdminControlledMenu = 2,
}
