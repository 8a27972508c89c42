namespace Quillfrost.Simulation;

/// <summary>A tag that keeps a member out of steering; nothing in the swarm adds it.</summary>
public struct UseGravity
{
}
