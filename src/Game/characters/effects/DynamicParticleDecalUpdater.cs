using System.Numerics;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Carries the particle decals that hits left on a moving object along with it: each frame every one is placed
/// again at its spot in the object's space, and one older than 20 s gives its slot back hidden. Disabling the
/// component gives every slot back. Added to the hit object by the surface manager; main thread.
/// </summary>
public sealed class DynamicParticleDecalUpdater : Component
{
    /// <summary>Seconds a particle decal lives on a moving object.</summary>
    public const float Lifetime = 20f;

    public readonly List<DPDInfo> particleDecals = [];

    /// <summary>Adds a decal in slot <paramref name="index"/> of the pool at the hit position and places it at once.</summary>
    public void AddParticle(ParticlePool pool, int index, float size, Vector3 hitPosition, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var info = new DPDInfo(index, pool, Transform.InverseTransformPoint(hitPosition), normal, EngineRandom.Range(0, 360), Time.GameTime, size);
        Place(info);
        particleDecals.Add(info);
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        for (int i = particleDecals.Count - 1; i >= 0; i--)
        {
            var info = particleDecals[i];
            if (now - info.spawnTime > Lifetime)
            {
                info.pr.ReturnIndex(info.particleIndex, true);
                particleDecals.RemoveAt(i);
            }
            else
            {
                Place(info);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var info in particleDecals)
        {
            info.pr.ReturnIndex(info.particleIndex, true);
        }

        particleDecals.Clear();
    }

    private void Place(in DPDInfo info)
    {
        var position = Transform.TransformPoint(info.posOffset);
        var rotation = Transform.EulerAngles - info.normal + new Vector3(0f, 0f, info.randomRot);
        info.pr.UpdateParticle(info.particleIndex, info.size, position, rotation);
    }
}

/// <summary>
/// One particle decal on a moving object: its pool slot, its spot in the object's space, the normal at the hit, a
/// roll in whole degrees, when it was placed (game time) and its size.
/// </summary>
public readonly record struct DPDInfo(int particleIndex, ParticlePool pr, Vector3 posOffset, Vector3 normal, int randomRot, float spawnTime, float size);
