namespace Quillfrost.Simulation;

/// <summary>
/// Turns hit detection on for a projectile: the physics layers its flight is tested against (bit n set: layer n can
/// be hit).
/// </summary>
public struct CanHit
{
    public int layerMask;
}
