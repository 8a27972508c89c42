using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// A track of a sequence: its clips and the mixer that blends them into what the track drives (its bound object).
/// The base mixer has no behaviour; game track types override <see cref="CreateTrackMixer"/> and say which object
/// they bind (<see cref="BindingType"/>). Content type; main thread only.
/// </summary>
[ContentType]
public class TrackAsset : PlayableAsset
{
    public List<TimelineClip> clips = [];

    /// <summary>The track's name, by which code finds an output track of a sequence ("ActiveVCTrack").</summary>
    public string name = string.Empty;

    /// <summary>A muted track is left out of the graph.</summary>
    public bool muted;

    /// <summary>The type of object the track drives, or none.</summary>
    public virtual Type? BindingType => null;

    /// <summary>The end of the track's last clip, seconds.</summary>
    public override double duration
    {
        get
        {
            double end = 0.0;
            foreach (var clip in clips)
            {
                end = Math.Max(end, clip.end);
            }

            return end;
        }
    }

    /// <summary>Makes the track's mixer with one input per clip.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(null, inputCount);
    }
}
