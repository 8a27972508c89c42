namespace Quillfrost.Core;

/// <summary>
/// The game-state machine's data interface, held by the run time (<see cref="GameRunTime.gameDataProvider"/>):
/// the game manager implements it, and so does the offline simulation manager. Main thread only.
/// </summary>
public interface IGameManager
{
    /// <summary>Whether the scene's pre-placed props may be registered with the scene server now.</summary>
    bool CanRegisterPreplacedProp { get; }

    bool GameStarted { get; }

    /// <summary>Whether the game waits for every player before it starts; the pool pre-warmer works faster then.</summary>
    bool WaitingToStart { get; }

    int GetPlayerCountForDifficulty();

    float TimeSinceGameStart();

    float TimeLineSyncMultiplier(float time);

    float GameDeltaTime();

    int GetLocalPlayerStartingSlot();
}
