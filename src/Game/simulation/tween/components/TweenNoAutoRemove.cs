namespace Quillfrost.Simulation;

/// <summary>Option tag: a finished tween entity is kept (with its final values) instead of destroyed.</summary>
public struct TweenNoAutoRemove
{
}
