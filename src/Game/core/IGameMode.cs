namespace Quillfrost.Core;

/// <summary>
/// What the game core reads of the active game mode. The game rules implement it; the boot machine or the offline
/// simulation installs it on the run time (<see cref="GameRunTime.SetGameMode"/>). Main thread only.
/// </summary>
public interface IGameMode
{
    MenuMode MenuMode { get; }

    StandingSpotMode StandingSpotMode { get; }

    bool UserControlsMenu { get; }

    bool HasArcadeOption { get; }

    bool ShortGame { get; }

    bool SpawnRestrictedAtBoss { get; }

    /// <summary>Whether scene components may change the scene as a step of stage progression; false in the operator-driven arcade mode.</summary>
    bool AllowStageProgressionChange => true;
}
