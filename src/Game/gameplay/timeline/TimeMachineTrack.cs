using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>
/// A track that jumps, loops or pauses its own director (the one on the object that plays the sequence). When its
/// mixer is built it records each marker clip's label with the clip's start (the first clip of a label wins).
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class TimeMachineTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(owner);
        var markers = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            if (clip?.asset is TimeMachineClip { template: { action: TimeMachineBehaviour.TimeMachineAction.Marker } marker })
            {
                markers.TryAdd(marker.markerLabel, clip.start);
            }
        }

        return graph.CreatePlayable(new TimeMachineMixerBehaviour(owner.GetComponent<PlayableDirector>(), markers, owner.Name), inputCount);
    }
}
