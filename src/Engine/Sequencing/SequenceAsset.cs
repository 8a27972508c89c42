using Engine.Assets;

namespace Engine.Sequencing;

/// <summary>
/// A sequence of tracks that a <see cref="PlayableDirector"/> plays. Its duration is the end of its last clip, or
/// <see cref="fixedDuration"/> when that is above 0. Content type; main thread only.
/// </summary>
[ContentType]
public class SequenceAsset : PlayableAsset
{
    /// <summary>The tracks in output order.</summary>
    public List<TrackAsset> tracks = [];

    /// <summary>An authored length in seconds; 0 or less means the end of the last clip.</summary>
    public double fixedDuration;

    public override double duration
    {
        get
        {
            if (fixedDuration > 0.0)
            {
                return fixedDuration;
            }

            double end = 0.0;
            foreach (var track in tracks)
            {
                if (track is not null)
                {
                    end = Math.Max(end, track.duration);
                }
            }

            return end;
        }
    }
}
