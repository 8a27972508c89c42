using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// Mutes and unmutes tracks of a director's sequence for the selected language (which tracks is the scene's
/// bindings' choice: <see cref="GroupTrackIndex"/> and <see cref="languageTrackList"/> are authored for them). A
/// change rebuilds the director's graph and puts the director back at the time it had. Content type; main thread
/// only.
/// </summary>
[ContentType]
public sealed class TimeLineLanguageSelector : Component
{
    /// <summary>The director; the one on the same object when not set.</summary>
    public PlayableDirector? playableDirector;

    /// <summary>The director's sequence, taken at start.</summary>
    [ContentIgnore]
    public SequenceAsset? someTimelineAsset;

    public int GroupTrackIndex;

    public List<LANGUAGE> languageTrackList = [];

    /// <summary>Mutes an audio track; other tracks are left alone.</summary>
    public void MuteTrack(TrackAsset track) => SetAudioMuted(track, true);

    /// <summary>Unmutes an audio track; other tracks are left alone.</summary>
    public void UnMuteTrack(TrackAsset track) => SetAudioMuted(track, false);

    /// <summary>Toggles the mute of the sequence's output track <paramref name="index"/>, of any kind; an index with no track is logged.</summary>
    public void MuteUnmuteTrack(int index)
    {
        if (someTimelineAsset is not { } sequence || (uint)index >= (uint)sequence.tracks.Count || sequence.tracks[index] is not { } track)
        {
            Log.Warning($"{SceneObject.Name}: no track {index} to mute or unmute");
            return;
        }

        track.muted = !track.muted;
        Rebuild();
    }

    protected override void Start()
    {
        playableDirector ??= SceneObject.GetComponent<PlayableDirector>();
        someTimelineAsset = playableDirector?.playableAsset;
    }

    private void SetAudioMuted(TrackAsset track, bool muted)
    {
        if (track is not AudioTrack)
        {
            return;
        }

        track.muted = muted;
        Rebuild();
    }

    /// <summary>The graph rebuilt from the sequence's tracks as they are now, at the time the director had.</summary>
    private void Rebuild()
    {
        if (playableDirector is not { IsDestroyed: false } director)
        {
            return;
        }

        double time = director.Time;
        director.RebuildGraph();
        director.Time = time;
    }
}
