namespace Quillfrost.Simulation;

/// <summary>The networked id of the prop that fired: on a gun attacker's entity and on each of its projectiles.</summary>
public struct AttackerPropID
{
    public uint propId;
}
