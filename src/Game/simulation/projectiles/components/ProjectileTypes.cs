namespace Quillfrost.Simulation;

// The projectile type tags: each names the view singleton that draws, networks and resolves its projectiles.

/// <summary>A view-and-hit projectile type: drawn as pooled objects, hits resolved wherever the entities exist.</summary>
public struct ProjectileType_01
{
}

/// <summary>A particle-and-prop projectile type: particles, a networked prop each, hits resolved on the host.</summary>
public struct ProjectileType_03
{
}

/// <summary>A view-and-hit projectile type: drawn as pooled objects, hits resolved wherever the entities exist.</summary>
public struct ProjectileType_04
{
}

/// <summary>A particle-and-prop projectile type of the enemies' guns.</summary>
public struct ProjectileType_Enemy_01
{
}

/// <summary>A particle-and-prop projectile type of the enemies' guns.</summary>
public struct ProjectileType_Enemy_02
{
}

/// <summary>On a projectile whose looping sound has been started (or tried): the sound view does not start it again.</summary>
public struct SoundFXPlaying
{
}
