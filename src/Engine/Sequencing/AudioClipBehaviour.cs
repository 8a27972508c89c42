using Engine.Audio;

namespace Engine.Sequencing;

/// <summary>
/// The node of an <see cref="AudioPlayableAsset"/> in one playing: the track's mixer begins it while the sequence is
/// inside the clip (the sound starts once) and ends it outside (the sound stops); the graph's end stops it too. Main
/// thread only, inside the sequencer.
/// </summary>
public sealed class AudioClipBehaviour : PlayableBehaviour
{
    private SoundHandle sound;

    public AudioClipBehaviour(string soundId, float volume)
    {
        SoundId = soundId;
        Volume = volume;
    }

    public string SoundId { get; }

    public float Volume { get; }

    /// <summary>Whether the clip's sound was started and has not been ended.</summary>
    public bool Started { get; private set; }

    /// <summary>Starts the sound, once while inside the clip.</summary>
    public void Begin()
    {
        if (Started || string.IsNullOrEmpty(SoundId))
        {
            return;
        }

        Started = true;
        sound = SoundItems.Play(SoundId, Volume);
    }

    /// <summary>Stops the sound; the next <see cref="Begin"/> plays it again.</summary>
    public void End()
    {
        if (!Started)
        {
            return;
        }

        Started = false;
        sound.Destroy();
        sound = SoundHandle.None;
    }

    public override void OnPlayableDestroy(Playable playable) => End();
}
