using Engine.Rendering;
using Engine.Sequencing;
using Quillfrost.Characters;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mixer of an <see cref="EmissionTrack"/>: each frame the renderer's emission is the clips' colours times their
/// intensities by their weights, the rest of the weight taken by the renderer's own emission, remembered on the first
/// frame and given back when the playable ends (the sequence stops or is rebuilt). Without a renderer it changes
/// nothing. Main thread, inside the director's evaluation.
/// </summary>
public sealed class EmissionMixerBehaviour : PlayableBehaviour
{
    /// <summary>The renderer the track names, driven when the track has no binding; may be none.</summary>
    public MeshRenderer? m_NamedRenderer { get; set; }

    public Color m_DefaultEmission { get; set; }

    /// <summary>The renderer driven last, or none.</summary>
    public MeshRenderer? m_TrackBinding { get; set; }

    public bool m_FirstFrameHappened { get; set; }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if ((playerData as MeshRenderer ?? m_NamedRenderer) is not { IsDestroyed: false } renderer)
        {
            return;
        }

        m_TrackBinding = renderer;
        if (!m_FirstFrameHappened)
        {
            m_DefaultEmission = renderer.Emission;
            m_FirstFrameHappened = true;
        }

        float r = 0f, g = 0f, b = 0f, total = 0f;
        for (var i = 0; i < playable.GetInputCount(); i++)
        {
            float weight = playable.GetInputWeight(i);
            if (playable.GetInput(i)?.GetBehaviour<LightBehaviour>() is not { } clip)
            {
                continue;
            }

            float strength = weight * clip.intensity;
            r += strength * clip.color.R;
            g += strength * clip.color.G;
            b += strength * clip.color.B;
            total += weight;
        }

        float rest = MathF.Max(0f, 1f - total);
        var own = m_DefaultEmission;
        renderer.Emission = new Color(r + (own.R * rest), g + (own.G * rest), b + (own.B * rest), own.A);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding is { IsDestroyed: false } renderer)
        {
            renderer.Emission = m_DefaultEmission;
        }
    }
}
