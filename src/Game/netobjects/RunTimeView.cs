using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// What the networked objects read of the run time, without creating it: the scene token, whether the game has
/// started and whether the active mode has unlimited energy. Main thread only.
/// </summary>
internal static class RunTimeView
{
    internal static GameRunTime? RunTime => GameRunTime.HasInstance ? GameRunTime.Instance : null;

    public static int CurrentSceneToken => RunTime?.currentSceneToken ?? 0;

    public static bool GameStarted => RunTime?.GameStarted ?? false;

    public static bool UnlimitedEnergy => RunTime?.gameModeSetting is { UnlimitedEnergy: true };
}
