namespace Quillfrost.Simulation;

/// <summary>A target of swarms with its team; declared for content, read by no system.</summary>
public struct SwarmTarget
{
    public int team;
}
