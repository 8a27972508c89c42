namespace Quillfrost.Simulation;

/// <summary>Tag of an entity of the players' team.</summary>
public struct TeamPlayer
{
}
