namespace Quillfrost.Simulation;

/// <summary>Tag of a finder of the closest player; the closest-player search it asks for does nothing.</summary>
public struct FindPlayerTarget
{
}
