using Engine.Sequencing;

namespace Quillfrost.NetObjects;

/// <summary>
/// The spawner track's mixer, one per playing: the multiplier is the weighted sum of the clips' multipliers plus the
/// spawner's own value (taken at the first evaluated frame) for the weight no clip holds; when the graph goes away,
/// the spawner gets its own value back. Main thread only, inside the sequencer.
/// </summary>
public sealed class BaseNetSpawnerMixerBehaviour : PlayableBehaviour
{
    public float m_DefaultMul;

    public BaseNetSpawner? m_TrackBinding;

    public bool m_FirstFrameHappened;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(playable);
        m_TrackBinding = playerData as BaseNetSpawner;
        if (m_TrackBinding is null)
        {
            return;
        }

        if (!m_FirstFrameHappened)
        {
            m_DefaultMul = m_TrackBinding.timeLineMaxOutstandingMul;
            m_FirstFrameHappened = true;
        }

        float sum = 0f;
        float total = 0f;
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float weight = playable.GetInputWeight(i);
            float mul = playable.GetInput(i)?.GetBehaviour<BaseNetSpawnerBehaviour>()?.mul ?? 0f;
            sum += weight * mul;
            total += weight;
        }

        m_TrackBinding.timeLineMaxOutstandingMul = sum + ((1f - total) * m_DefaultMul);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding is { IsDestroyed: false } spawner)
        {
            spawner.timeLineMaxOutstandingMul = m_DefaultMul;
        }
    }
}
