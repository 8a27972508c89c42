namespace Quillfrost.Simulation;

/// <summary>Enters an entity in the spatial hash of the simulation world.</summary>
public struct HashedPosition
{
    public HashType byType;
}
