namespace Quillfrost.Simulation;

/// <summary>
/// State tag: the tween has finished or was stopped, whoever added it (its last pass, a stop command, a projectile
/// hit). In the next frame its callbacks run and it is destroyed, unless it carries <see cref="TweenNoAutoRemove"/>.
/// </summary>
public struct TweenComplete
{
}
