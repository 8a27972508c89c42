namespace Quillfrost.Simulation;

/// <summary>Tag of waypoint objects; its authoring component adds nothing, so no entity carries it yet.</summary>
public struct Waypoints
{
}
