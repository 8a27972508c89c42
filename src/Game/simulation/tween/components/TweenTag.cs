namespace Quillfrost.Simulation;

/// <summary>
/// The caller's tag of a tween, for pausing, resuming and stopping by tag: 0 by default, −1 for projectiles and
/// timers. A command for tag −1 reaches every tween.
/// </summary>
public struct TweenTag
{
    public int Value;
}
