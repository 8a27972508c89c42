namespace Quillfrost.Simulation;

/// <summary>Tag of a floating swarm member; no system reads it.</summary>
public struct FloatSwarm
{
}
