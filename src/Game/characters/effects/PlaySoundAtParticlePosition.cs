using Engine.Assets;
using Engine.Audio;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Plays a sound every <see cref="delayBetweenSound"/> seconds where a particle system's first particle is, while
/// enabled. Enabling it keeps the system to at most <see cref="maxSound"/> particles. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class PlaySoundAtParticlePosition : Component
{
    private readonly CallbackTimer.Handle playSoundHandle = new();
    private readonly CallbackTimer.Callback playOnce;
    private Particle[] particles = [];

    public PlaySoundAtParticlePosition()
    {
        playOnce = PlayOnce;
    }

    public ParticleSystem? playSoundAtParticle { get; set; }

    /// <summary>The most particles the system may hold while this plays its sound.</summary>
    public int maxSound { get; set; } = 10;

    public string audioID { get; set; } = string.Empty;

    public float delayBetweenSound { get; set; } = 1f;

    /// <summary>The periodic call while enabled.</summary>
    [ContentIgnore]
    public CallbackTimer.Handle PlaySoundHandle => playSoundHandle;

    protected override void OnEnable()
    {
        if (playSoundAtParticle is { } system)
        {
            if (system.main.maxParticles > maxSound)
            {
                system.main.maxParticles = maxSound;
            }

            if (particles.Length != system.main.maxParticles)
            {
                particles = new Particle[system.main.maxParticles];
            }
        }

        CallbackTimer.In(delayBetweenSound, playOnce, 0, playSoundHandle);
    }

    protected override void OnDisable() => CallbackTimer.Cancel(playSoundHandle);

    /// <summary>One call: the sound where the first live particle is, when there is one.</summary>
    private void PlayOnce()
    {
        if (playSoundAtParticle is not { IsDestroyed: false } system || particles.Length == 0)
        {
            return;
        }

        if (system.GetParticles(particles) == 0)
        {
            return;
        }

        var point = particles[0].Position;
        if (system.main.simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            point = system.Transform.TransformPoint(point);
        }

        SoundItems.PlayAt(audioID, point, 1f, 0f, 0f, 0);
    }
}
