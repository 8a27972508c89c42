using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>What a gun attacker fires: the template entity its projectiles are copied from and the layers they can hit.</summary>
public struct Projectile
{
    public Entity Template;

    /// <summary>Bit n set: layer n can be hit.</summary>
    public int hitLayer;
}
