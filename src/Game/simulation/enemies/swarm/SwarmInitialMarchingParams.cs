namespace Quillfrost.Simulation;

/// <summary>Marks a member that steers; its value is not read.</summary>
public struct SwarmInitialMarchingParams
{
    public float ChaseTargetDistance;
}
