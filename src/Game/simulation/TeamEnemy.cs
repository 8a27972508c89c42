namespace Quillfrost.Simulation;

/// <summary>Tag of an entity of the enemy team.</summary>
public struct TeamEnemy
{
}
