namespace Quillfrost.Simulation;

/// <summary>Request tag: an attack started and a new <see cref="AttackTime.NextAttackTime"/> must be computed.</summary>
public struct NeedNextAttackTime
{
}
