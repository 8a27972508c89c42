using Engine.Assets;
using Engine.Effects;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Starts a particle system once a progress value (0 to 1, given to <see cref="Listen"/>) passes
/// <see cref="triggerPercent"/>: once per enable. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class PlayParticleSystemAtPercent : Component
{
    public ParticleSystem? ps { get; set; }

    public float triggerPercent { get; set; }

    [ContentIgnore]
    public bool triggered { get; set; }

    /// <summary>A progress notice: the first value above the threshold plays the system.</summary>
    public void Listen(float progress)
    {
        if (triggered || !(progress > triggerPercent))
        {
            return;
        }

        ps?.Play();
        triggered = true;
    }

    protected override void OnDisable() => triggered = false;
}
