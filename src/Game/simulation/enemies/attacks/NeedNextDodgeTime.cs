namespace Quillfrost.Simulation;

/// <summary>Request tag: a dodge started and a new <see cref="DodgeTime.NextDodgeTime"/> must be computed.</summary>
public struct NeedNextDodgeTime
{
}
