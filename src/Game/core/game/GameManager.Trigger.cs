namespace Quillfrost.Core;

public sealed partial class GameManager
{
    /// <summary>The triggers of the game-state machine.</summary>
    public enum Trigger
    {
        CleanUp = 0,
        UnloadLevel = 1,
        LoadNextLevel = 2,
        RegisterProp = 3,
        WaitToStart = 4,
        StartGame = 5,
        ResetGame = 6,
        FinishResettingGame = 7,
        PreLoadNextScene = 8,

        /// <summary>Declared; no state accepts it and nothing fires it.</summary>
        FinishedPreLoadScene = 9,
    }
}
