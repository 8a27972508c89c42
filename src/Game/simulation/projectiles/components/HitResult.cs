using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>The ray hit that ended a projectile's flight, added with <see cref="TweenComplete"/> in the frame of the hit.</summary>
public struct HitResult
{
    public RaycastHit hit;
}
