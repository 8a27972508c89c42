namespace Quillfrost.Simulation;

/// <summary>Turning toward the target by torque; the system only ever requests a zero torque, and no system reads <see cref="force"/>.</summary>
public struct TorqueRotateToward
{
    public float force;
}
