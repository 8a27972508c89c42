namespace Quillfrost.Simulation;

/// <summary>State tag: the tween does not advance (its position is still applied) until it is resumed.</summary>
public struct TweenPaused
{
}
