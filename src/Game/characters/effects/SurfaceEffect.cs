using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// An effect preset that may also leave a mark where it hits: one of its decal templates placed through the decal
/// manager (never the same one twice in a row when there are two or more), and, through the surface manager, a pooled
/// particle that lies on the surface as a cheap decal. Content type (settings asset); the run-time fields below are
/// the only state that changes. Main thread.
/// </summary>
[ContentType]
public class SurfaceEffect : EffectPreset
{
    /// <summary>A particle-pool template; its pool is made on first use and again after a scene destroyed it.</summary>
    public Template? m_ParticlePoolTemplate;

    /// <summary>The decal templates, one of which each hit places.</summary>
    public List<Template?> m_Templates = [];

    public float MinScale = 1f;

    public float MaxScale = 1f;

    /// <summary>Share of a decal's half size by which its corners may lie beyond the surface.</summary>
    public float AllowEdgeOverlap = 0.25f;

    /// <summary>The particle pool made from <see cref="m_ParticlePoolTemplate"/>, while it lives.</summary>
    [ContentIgnore]
    public ParticlePool? pp { get; set; }

    [ContentIgnore]
    public Template? m_DecalToSpawn { get; set; }

    [ContentIgnore]
    public Template? m_LastSpawnedDecal { get; set; }

    /// <summary>The preset's defaults and the decal section's: scale 1 to 1, an edge overlap of 0.25.</summary>
    public override void Init()
    {
        base.Init();
        MinScale = 1f;
        MaxScale = 1f;
        AllowEdgeOverlap = 0.25f;
    }

    /// <summary>
    /// Spawns the preset's objects and sound, then places one decal template on the hit transform at the position,
    /// facing along the normal, rolled at random, scaled between <see cref="MinScale"/> and <see cref="MaxScale"/>.
    /// Answers the decal's transform, or none without templates or when the manager refused it.
    /// </summary>
    public Transform? SpawnWithDecal(Transform? hitTransform, Vector3 position, Vector3 normal, AudioSource? source, float volume, List<SurfaceSpawnedData>? spawned, bool staticSurface)
    {
        Spawn(position, normal, source, volume, spawned);
        int count = m_Templates.Count;
        if (count == 0)
        {
            return null;
        }

        var pick = m_Templates[EngineRandom.Range(0, count)];
        if (count >= 2 && m_LastSpawnedDecal is not null && ReferenceEquals(pick, m_LastSpawnedDecal))
        {
            // One of the others at once rather than drawing again until it differs: a list holding one template
            // twice cannot loop.
            pick = PickOther(count);
        }

        m_DecalToSpawn = pick;
        if (pick is null)
        {
            return null;
        }

        var decal = DecalManager.Spawn(pick, hitTransform, position, normal, 0f, 360f, AllowEdgeOverlap, EngineRandom.Range(MinScale, MaxScale), staticSurface);
        m_LastSpawnedDecal = pick;
        return decal;
    }

    private Template? PickOther(int count)
    {
        int others = 0;
        for (var i = 0; i < count; i++)
        {
            others += ReferenceEquals(m_Templates[i], m_LastSpawnedDecal) ? 0 : 1;
        }

        if (others == 0)
        {
            return m_LastSpawnedDecal;
        }

        int pick = EngineRandom.Range(0, others);
        for (var i = 0; i < count; i++)
        {
            if (!ReferenceEquals(m_Templates[i], m_LastSpawnedDecal) && pick-- == 0)
            {
                return m_Templates[i];
            }
        }

        return null;
    }
}
