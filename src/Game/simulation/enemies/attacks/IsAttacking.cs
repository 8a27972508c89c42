namespace Quillfrost.Simulation;

/// <summary>Tag: the first target is within the range of one of the attacker's settings.</summary>
public struct IsAttacking
{
}
