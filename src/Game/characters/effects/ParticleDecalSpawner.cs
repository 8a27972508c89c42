using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Random;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Leaves decals where the particles of the system beside it strike colliders: for each collision event and each
/// effect entry, by the entry's chance, a decal of the entry's template placed through the decal manager, a little
/// off the surface (successive decals a further 0.00001 apart, up to 1000 steps, so overlapping ones do not
/// flicker). The system's collision module must send collision messages. Content type; main thread.
/// </summary>
[ContentType]
public sealed class ParticleDecalSpawner : Component, IParticleCollisionHandler
{
    private static int globalZFight;

    private readonly List<ParticleCollisionEvent> events = [];
    private ParticleSystem? system;

    public Effects[] EffectsOnHit = [];

    /// <inheritdoc />
    public void OnParticleCollision(SceneObject other)
    {
        system ??= GetComponent<ParticleSystem>();
        if (system is null)
        {
            return;
        }

        events.Clear();
        system.GetCollisionEvents(other, events);
        foreach (var hit in events)
        {
            foreach (var effect in EffectsOnHit)
            {
                if (effect is null || !(EngineRandom.Value < effect.chance))
                {
                    continue;
                }

                var surface = hit.collider.Transform;
                bool isStatic = SurfaceManager.GetSurfaceIsStatic(surface);
                var point = hit.intersection + (hit.normal * (effect.Offset + (globalZFight * 0.00001f)));
                DecalManager.Spawn(effect.go, surface, point, hit.normal, 0f, 360f, 1f, EngineRandom.Range(effect.minScale, effect.maxScale), isStatic);
                globalZFight++;
                if (globalZFight > 1000)
                {
                    globalZFight = 0;
                }
            }
        }
    }

    /// <summary>One decal a colliding particle may leave: its template, chance, offset off the surface and scale range.</summary>
    public sealed class Effects
    {
        public Template? go;

        /// <summary>The chance, 0 to 1, that a collision leaves this decal.</summary>
        public float chance = 1f;

        /// <summary>Metres off the surface.</summary>
        public float Offset;

        /// <summary>Authored with the decal; not read here.</summary>
        public Quaternion rotOffset = Quaternion.Identity;

        /// <summary>Authored with the decal; not read here.</summary>
        public float DestroyTimeDelay;

        public float minScale = 1f;

        public float maxScale = 1f;
    }
}
