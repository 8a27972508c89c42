namespace Quillfrost.Simulation;

/// <summary>Tag of an obstacle that swarms avoid; declared for content, read by no system.</summary>
public struct SwarmObstacle
{
}
