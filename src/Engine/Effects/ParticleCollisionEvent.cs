using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>One particle's hit on a collider: where (world space), the surface normal there, the particle's velocity before the hit, and the collider.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 intersection, Vector3 normal, Vector3 velocity, Collider collider);

/// <summary>
/// A component on a particle system's object that hears its particles' collisions: called once per frame for each
/// object whose colliders particles hit in that frame's step, right after the step; read the hits with
/// <see cref="ParticleSystem.GetCollisionEvents"/>. Main thread.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(SceneObject other);
}

/// <summary>A component on a particle system's object called once per step in which particles met its trigger colliders with the callback action. Main thread.</summary>
public interface IParticleTriggerHandler
{
    void OnParticleTrigger();
}
