using System.Numerics;
using Engine.Effects;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Draws the projectiles of a particle-and-prop type <typeparamref name="TTag"/> as the particles of shared particle
/// systems: particle j of each system sits on the j-th flying entity and ages with its flight (remaining lifetime =
/// what is left of the flight × its start lifetime); surplus particles are parked far away rather than killed, and a
/// system whose capacity is below the count shows as many as it holds. No object per projectile. Main thread only.
/// </summary>
public sealed class ParticleViewClass<TTag>
    where TTag : unmanaged
{
    /// <summary>Where surplus particles wait.</summary>
    public static readonly Vector3 ParkedAt = new(1000f, 1000f, 1000f);

    private ParticleSystem[] pss = [];
    private Particle[][] particlePool = [];
    private EntityQuery? query;

    /// <summary>Stores the systems, sizes one particle array per system to its capacity and builds the query.</summary>
    public void InitView(IReadOnlyList<ParticleSystem?> systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        pss = systems.Where(s => s is not null).Select(s => s!).ToArray();
        particlePool = pss.Select(s => new Particle[s.main.maxParticles]).ToArray();
        query = World.DefaultWorld?.EntityManager.CreateEntityQuery(
            ComponentType.ReadOnly<TweenBase>(), ComponentType.ReadOnly<TweenMove>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<TTag>());
    }

    /// <summary>Puts one particle on each flying projectile.</summary>
    public void Step()
    {
        if (query is null || !ReferenceEquals(query.Manager.World, World.DefaultWorld))
        {
            return;
        }

        int n = query.CalculateEntityCount();
        for (int s = 0; s < pss.Length; s++)
        {
            var system = pss[s];
            if (system.IsDestroyed)
            {
                continue;
            }

            if (n == 0)
            {
                system.Clear();
                continue;
            }

            var particles = particlePool[s];
            if (system.ParticleCount < n)
            {
                system.Emit(n - system.ParticleCount);
            }

            int g = system.GetParticles(particles);
            int j = 0;
            foreach (var chunk in query.Chunks)
            {
                var tweens = chunk.GetComponents<TweenBase>();
                var positions = chunk.GetComponents<Translation>();
                for (int row = 0; row < chunk.Count && j < g; row++, j++)
                {
                    ref var particle = ref particles[j];
                    particle.RemainingLifetime = (1f - tweens[row].NormalizedTime) * particle.StartLifetime;
                    particle.Position = positions[row].Value;
                }
            }

            for (int k = n; k < g; k++)
            {
                particles[k].Position = ParkedAt;
            }

            system.SetParticles(particles, g);
        }
    }
}
