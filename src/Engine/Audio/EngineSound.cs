using Engine.Assets;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// An engine's sound: the clip of the <see cref="AudioSource"/> beside it, looped from the start, whose pitch follows
/// <see cref="engineCurrentRPM"/> each frame: <see cref="idlePitch"/> at <see cref="idleRPM"/> and below, rising in a
/// straight line to <see cref="maxPitch"/> at <see cref="maxRPM"/> and above. The game writes the engine speed; the
/// rest is authored. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(AudioSource))]
public sealed class EngineSound : Component
{
    private AudioSource? source;

    /// <summary>The engine's speed now, revolutions a minute; written by the game.</summary>
    public float engineCurrentRPM { get; set; }

    public float idleRPM { get; set; } = 800f;

    public float maxRPM { get; set; } = 7000f;

    public float idlePitch { get; set; } = 0.5f;

    public float maxPitch { get; set; } = 2f;

    /// <summary>The pitch the engine speed gives now.</summary>
    public float CurrentPitch
    {
        get
        {
            var span = maxRPM - idleRPM;
            var rpm = float.IsFinite(engineCurrentRPM) ? engineCurrentRPM : idleRPM;
            var t = span > 0f ? Math.Clamp((rpm - idleRPM) / span, 0f, 1f) : (rpm >= maxRPM ? 1f : 0f);
            return idlePitch + ((maxPitch - idlePitch) * t);
        }
    }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }

        source.loop = true;
        source.pitch = CurrentPitch;
        if (!source.isPlaying)
        {
            source.Play();
        }
    }

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }

        var pitch = CurrentPitch;
        if (MathF.Abs(pitch - source.pitch) > 1e-4f)
        {
            source.pitch = pitch;
        }
    }
}
