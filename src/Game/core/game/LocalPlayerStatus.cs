namespace Quillfrost.Core;

/// <summary>The local player's status flags (<see cref="GameRunTime.m_localPlayerHudStatus"/>).</summary>
[Flags]
public enum LocalPlayerStatus
{
    None = 0,
    Dead = 1,
    LowAmmoWarning = 2,
    PleaseWait = 4,
    GameOver = 8,
    OutOfBound = 16,
    ConnectingToServer = 32,
}
