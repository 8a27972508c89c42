using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Entities.Mathematics;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// An authored effect: pooled objects spawned at a point along a normal, each with its chance, and a sound, played
/// either by sound id through the sound items or as one of several clips on an audio source (never the same clip
/// twice in a row, at most one a frame when asked). Deaths, weakness activations and every surface effect spawn
/// one. Objects come from the object pools and go back to them after their own duration unless the caller takes the
/// list of what was spawned. Content type (settings asset); subclasses add to <see cref="Spawn"/>. Main thread.
/// </summary>
[ContentType]
public class EffectPreset : SettingsAsset
{
    /// <summary>A sound id of the sound items, played at the point; none when empty.</summary>
    public string SoundID = string.Empty;

    /// <summary>Clips one of which an audio source given to the effect plays.</summary>
    public List<AudioClip?> m_Sounds = [];

    public float MinPitch = 1f;

    public float MaxPitch = 1f;

    /// <summary>An audio source plays at most one clip of this effect each frame.</summary>
    public bool MaxOnePerFrame;

    /// <summary>The objects to spawn, in order.</summary>
    public List<ObjectSpawnInfo> m_Objects = [];

    public EffectPreset() => Init();

    [ContentIgnore]
    public AudioClip? m_SoundToPlay { get; set; }

    [ContentIgnore]
    public AudioClip? m_LastPlayedSound { get; set; }

    /// <summary>The frame in which an audio source last played a clip of this effect; −1 before the first.</summary>
    [ContentIgnore]
    public int m_LastPlayFrame { get; set; } = -1;

    /// <summary>The defaults: pitch 1 to 1, one object entry with nothing to spawn and probability 1.</summary>
    public virtual void Init()
    {
        MinPitch = 1f;
        MaxPitch = 1f;
        m_Objects = [new ObjectSpawnInfo()];
    }

    /// <summary>
    /// Spawns the objects at the position, turned to look along the normal, then plays the sound. With a list,
    /// each spawned object is appended to it and the caller looks after it; without one, each goes back to its pool
    /// after its own effect duration.
    /// </summary>
    public virtual void Spawn(Vector3 position, Vector3 normal, AudioSource? source, float volume, List<SurfaceSpawnedData>? spawned)
    {
        var rotation = LookAlong(normal);
        for (var i = 0; i < m_Objects.Count; i++)
        {
            var entry = m_Objects[i];
            if (entry is null || !(EngineRandom.Value < entry.Probability))
            {
                continue;
            }

            SceneObject? obj = null;
            int resId = 0;
            if (entry.resID is { } id)
            {
                if (AssetTheme.PropLookUpByResID(id.ResIDKey)?.LoadedTemplate is { } pooled)
                {
                    obj = ObjectPoolManager.Spawn(pooled, position, rotation);
                    resId = id.ResIDKey;
                }
            }
            else if (entry.Template is { } template)
            {
                obj = PoolUtility.Instantiate(template, position, rotation);
            }

            if (obj is null)
            {
                continue;
            }

            float duration = Utls.GetEffectDuration(obj);
            if (spawned is not null)
            {
                spawned.Add(new SurfaceSpawnedData(obj, resId, position, rotation, duration));
            }
            else
            {
                ObjectPoolManager.Despawn(obj, duration);
            }
        }

        PlaySound(position, source, volume);
    }

    /// <summary>
    /// Plays the sound id at the position; then, with an audio source, one of the clips on it (skipped, the source's
    /// clip cleared, when one already played this frame and <see cref="MaxOnePerFrame"/> is set, the source is
    /// inactive, there are no clips, or the source is beyond its hearing distance from the main camera).
    /// </summary>
    public virtual void PlaySound(Vector3 position, AudioSource? source, float volume)
    {
        if (!string.IsNullOrEmpty(SoundID))
        {
            SoundItems.PlayAt(SoundID, position, volume);
        }

        if (source is null)
        {
            return;
        }

        source.clip = null;
        if ((MaxOnePerFrame && m_LastPlayFrame == Time.FrameCount)
            || !source.SceneObject.ActiveInHierarchy
            || m_Sounds.Count == 0
            || (Camera.Main is { } camera && Vector3.Distance(source.Transform.Position, camera.Transform.Position) > source.maxDistance))
        {
            return;
        }

        m_SoundToPlay = PickClip();
        if (m_SoundToPlay is null)
        {
            return;
        }

        source.pitch = (MinPitch == MaxPitch ? MinPitch : EngineRandom.Range(MinPitch, MaxPitch)) * Time.TimeScale;
        source.clip = m_SoundToPlay;
        if (source.Enabled)
        {
            source.Play();
            m_LastPlayedSound = m_SoundToPlay;
            m_LastPlayFrame = Time.FrameCount;
        }
        else
        {
            source.clip = null;
        }
    }

    /// <summary>The rotation that turns +Z along the normal; straight up or down it keeps +Z as the up axis.</summary>
    protected static Quaternion LookAlong(Vector3 normal)
    {
        var up = MathF.Abs(Vector3.Normalize(normal).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return VectorMath.LookRotationSafe(normal, up);
    }

    /// <summary>
    /// A clip at random; with two clips or more, one that differs from the last played. The pick is made among the
    /// others at once rather than drawn again until it differs, so a list holding one clip twice cannot loop.
    /// </summary>
    private AudioClip? PickClip()
    {
        int count = m_Sounds.Count;
        if (count < 2 || m_LastPlayedSound is null)
        {
            return m_Sounds[EngineRandom.Range(0, count)];
        }

        int others = 0;
        for (var i = 0; i < count; i++)
        {
            others += ReferenceEquals(m_Sounds[i], m_LastPlayedSound) ? 0 : 1;
        }

        if (others == 0)
        {
            return m_Sounds[EngineRandom.Range(0, count)];
        }

        int pick = EngineRandom.Range(0, others);
        for (var i = 0; i < count; i++)
        {
            if (!ReferenceEquals(m_Sounds[i], m_LastPlayedSound) && pick-- == 0)
            {
                return m_Sounds[i];
            }
        }

        return null;
    }
}
