using Engine.Assets;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// A plain sound source on an object: it plays its <see cref="clip"/> where the object is (following it), at its
/// volume and pitch, fading with the listener's distance up to <see cref="maxDistance"/>, through the loop's
/// sound-item voices as an effect. Disabling the component stops it. Main thread.
/// </summary>
[ContentType]
public sealed class AudioSource : Component
{
    private SoundHandle handle;
    private float pitchValue = 1f;
    private float volumeValue = 1f;

    public AudioClip? clip { get; set; }

    /// <summary>Loudness, 0 to 1. A change reaches the clip that plays at once (a ramp needs no restart).</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = value;
            if (handle.Exists)
            {
                handle.Volume = value;
            }
        }
    }

    /// <summary>Playback speed; 1 is unchanged. A change reaches the clip that plays at once.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = value;
            if (handle.Exists)
            {
                handle.Pitch = value;
            }
        }
    }

    /// <summary>Metres from the listener at which the source is silent.</summary>
    public float maxDistance { get; set; } = 40f;

    public bool loop { get; set; }

    /// <summary>Whether the clip plays when the component is enabled.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>Whether the clip started by <see cref="Play"/> still plays.</summary>
    public bool isPlaying => handle.Exists;

    /// <summary>Plays the clip from its start, ending what this source played before; nothing without a clip.</summary>
    public void Play()
    {
        handle.Destroy();
        handle = Start(clip, volume, loop);
    }

    /// <summary>Plays a clip once beside whatever this source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) => Start(oneShot, volume * volumeScale, false);

    /// <summary>Stops the clip started by <see cref="Play"/>.</summary>
    public void Stop() => handle.Destroy();

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    private SoundHandle Start(AudioClip? what, float level, bool looping)
    {
        if (what is null || !IsActiveAndEnabled)
        {
            return SoundHandle.None;
        }

        var player = Loop.SoundItems;
        if (player.ClipItem(what) is not { } item)
        {
            return SoundHandle.None;
        }

        return player.Play(new SoundItemPlayer.PlayRequest(item.id, SoundCategory.Effect, level, 0f, 0f, 0, true, Transform.Position, Transform)
        {
            Pitch = pitch,
            Loop = looping,
            MaxDistance = maxDistance,
        });
    }
}
