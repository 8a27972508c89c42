namespace Quillfrost.Simulation;

/// <summary>The push one projectile gives what it hits.</summary>
public struct ProjectileMass
{
    public float mass;
}
