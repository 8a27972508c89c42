namespace Quillfrost.Simulation;

/// <summary>The network prop id of an entity that stands for a networked prop.</summary>
public struct ECSPropShell
{
    public uint propId;
}
