namespace Quillfrost.Core;

/// <summary>
/// The synchronised game clock's per-frame and per-physics-step deltas and its time since game start, in seconds.
/// The networked-object registry writes them (the frame values at the start of its frame update, the step value
/// at the start of each physics step); everyone else reads them. Main thread only.
/// </summary>
public static class TimeTracker
{
    /// <summary>The game clock's change during this frame; 0 while the game is paused.</summary>
    public static float deltaTime;

    /// <summary>The physics step length; 0 while the game is paused.</summary>
    public static float fixedDeltaTime;

    /// <summary>The synchronised game clock.</summary>
    public static float timeSinceGameStart;

    /// <summary>Before the first scene loads: both deltas 0; the game clock is left as it is.</summary>
    public static void InitVariables()
    {
        deltaTime = 0f;
        fixedDeltaTime = 0f;
    }
}
