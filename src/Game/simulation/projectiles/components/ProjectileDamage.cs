namespace Quillfrost.Simulation;

/// <summary>The damage one projectile deals.</summary>
public struct ProjectileDamage
{
    public int damage;
}
