using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// How a gun attacker fires: the delay between attacks, the flight time of its projectiles, whether it needs a
/// target and within which angle of it, and the spin of its projectiles. The gun attacker's conversion adds it; the
/// attack timing reads <see cref="timeBetweenSpawn"/>.
/// </summary>
public struct ProjectilePattern
{
    /// <summary>Seconds between two attacks.</summary>
    public float timeBetweenSpawn;

    /// <summary>Seconds a projectile flies.</summary>
    public float completetime;

    public bool requireTarget;

    /// <summary>In radians; 0 fires without an angle test.</summary>
    public float withInAngleToTarget;

    /// <summary>The least and the greatest spin speed.</summary>
    public Vector2 minMaxRandomRotSpeed;
}
