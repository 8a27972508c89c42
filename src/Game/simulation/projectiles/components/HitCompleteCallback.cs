namespace Quillfrost.Simulation;

/// <summary>Present once a hit callback is registered for the projectile (<see cref="ECSUtil.OnHitComplete"/>); <see cref="Value"/> is the entity's index.</summary>
public struct HitCompleteCallback
{
    public int Value;
}
