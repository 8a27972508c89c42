using System.Numerics;
using Engine.Effects;
using Engine.Runtime;

namespace Bench.Effects;

/// <summary>The particle fountain of the effect benchmarks: a sphere spraying particles that fall under gravity and live 2 s.</summary>
internal static class Fountain
{
    public static ParticleSystem Make(Vector3 position, int maxParticles, float perSecond, bool collisions)
    {
        var obj = new SceneObject("fountain");
        obj.Transform.Position = position;
        var system = obj.AddComponent<ParticleSystem>();
        system.main.maxParticles = maxParticles;
        system.main.startLifetime = 2f;
        system.main.startSpeed = 4f;
        system.main.gravityModifier = 1f;
        system.shape.enabled = true;
        system.shape.shapeType = ParticleSystemShapeType.Sphere;
        system.emission.rateOverTime = perSecond;
        system.collision.enabled = collisions;
        system.collision.bounce = 0.6f;
        system.Play();
        return system;
    }
}
