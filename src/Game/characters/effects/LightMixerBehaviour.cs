using Engine.Rendering;
using Engine.Sequencing;

namespace Quillfrost.Characters;

/// <summary>
/// The mixer of a <see cref="LightTrack"/>: each frame the bound light shows the clips' colours and intensities by
/// their weights, the rest of the weight taken by the light's own values, remembered on the first frame and given
/// back when the playable ends (the sequence stops or is rebuilt). A track without a bound light changes nothing.
/// Main thread, inside the director's evaluation.
/// </summary>
public sealed class LightMixerBehaviour : PlayableBehaviour
{
    public Color m_DefaultColor { get; set; }

    public float m_DefaultIntensity { get; set; }

    /// <summary>The light the track drove last, or none.</summary>
    public Light? m_TrackBinding { get; set; }

    public bool m_FirstFrameHappened { get; set; }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (playerData is not Light light || light.IsDestroyed)
        {
            return;
        }

        m_TrackBinding = light;
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = light.Color;
            m_DefaultIntensity = light.Intensity;
            m_FirstFrameHappened = true;
        }

        float r = 0f, g = 0f, b = 0f, a = 0f, intensity = 0f, total = 0f;
        for (var i = 0; i < playable.GetInputCount(); i++)
        {
            float weight = playable.GetInputWeight(i);
            if (playable.GetInput(i)?.GetBehaviour<LightBehaviour>() is not { } clip)
            {
                continue;
            }

            var c = clip.color;
            r += weight * c.R;
            g += weight * c.G;
            b += weight * c.B;
            a += weight * c.A;
            intensity += weight * clip.intensity;
            total += weight;
        }

        float rest = 1f - total;
        var own = m_DefaultColor;
        light.Color = new Color(r + (own.R * rest), g + (own.G * rest), b + (own.B * rest), a + (own.A * rest));
        light.Intensity = intensity + (rest * m_DefaultIntensity);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding is { IsDestroyed: false } light)
        {
            light.Color = m_DefaultColor;
            light.Intensity = m_DefaultIntensity;
        }
    }
}
