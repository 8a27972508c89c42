namespace Quillfrost.Simulation;

/// <summary>The up to four targets an area search found for a turret, as prop ids; 0 is an empty slot.</summary>
public struct HasTargets
{
    public uint target1;

    public uint target2;

    public uint target3;

    public uint target4;
}
