using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// A track of sound lines: each clip (an <see cref="AudioPlayableAsset"/>) plays its sound item from the first frame
/// the sequence is inside it until the sequence leaves it or stops. Sequences hold one such track per language of a
/// voice-over and mute the others. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class AudioTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(new AudioMixerBehaviour(), inputCount);
    }

    /// <summary>Starts the sound of each clip the sequence is in, and stops that of each it is not.</summary>
    private sealed class AudioMixerBehaviour : PlayableBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            ArgumentNullException.ThrowIfNull(playable);
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                if (playable.GetInput(i)?.GetBehaviour<AudioClipBehaviour>() is not { } clip)
                {
                    continue;
                }

                if (playable.GetInputWeight(i) > 0f)
                {
                    clip.Begin();
                }
                else
                {
                    clip.End();
                }
            }
        }
    }
}
