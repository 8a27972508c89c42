namespace Engine.Effects;

/// <summary>
/// Collisions of the particles with the world: each step up to <see cref="raysPerFrame"/> particles (taken in turn)
/// cast a ray from where their last ray ended to where they are now against the layers of
/// <see cref="collidesWith"/>. A hit puts the particle on the surface, reflects its speed into the surface by
/// <see cref="bounce"/>, keeps (1 − <see cref="dampen"/>) of the rest, takes <see cref="lifetimeLoss"/> of its
/// start lifetime, and is reported as a collision event (see <see cref="ParticleSystem.GetCollisionEvents"/>). A
/// particle that no longer bounces rests where it hit. Main thread.
/// </summary>
public sealed class ParticleCollisionModule
{
    public bool enabled { get; set; }

    public int collidesWith { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Share of the speed into the surface that comes back out of it.</summary>
    public float bounce { get; set; }

    /// <summary>Share of the speed along the surface that a hit takes away.</summary>
    public float dampen { get; set; }

    /// <summary>Share of the start lifetime a hit takes; 1 kills the particle.</summary>
    public float lifetimeLoss { get; set; }

    /// <summary>Whether hits call the system object's <see cref="IParticleCollisionHandler"/> components.</summary>
    public bool sendCollisionMessages { get; set; } = true;

    /// <summary>The most collision rays per step; the particles take turns.</summary>
    public int raysPerFrame { get; set; } = 256;
}
