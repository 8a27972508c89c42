namespace Quillfrost.Simulation;

/// <summary>Tag of a target of floating swarms; declared for content, read by no system.</summary>
public struct FloatSwarmTarget
{
}
