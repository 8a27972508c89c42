namespace Engine.Audio;

/// <summary>
/// The headless sound player: it checks and remembers what is loaded, reports plays through
/// <see cref="AudioPlayer.Played"/> and records every call it gets in <see cref="Calls"/> (the latest
/// <see cref="MaxRecordedCalls"/>), but makes no sound. A voice lasts as long as its file says (WAV headers are
/// read; other files count as one second). Main thread.
/// </summary>
public sealed class NullAudioPlayer : AudioPlayer
{
    /// <summary>How many calls <see cref="Calls"/> keeps; older ones are dropped.</summary>
    public const int MaxRecordedCalls = 4096;

    /// <summary>What a file that is not a readable WAV file counts as, in seconds.</summary>
    public const float DefaultLength = 1f;

    private readonly List<AudioCall> calls = new(MaxRecordedCalls);
    private readonly Dictionary<string, float> lengths = new(StringComparer.Ordinal);
    private readonly List<bool> voicesInUse = [];

    public NullAudioPlayer(string? assetsRoot = null)
        : base(assetsRoot)
    {
    }

    public override bool IsAvailable => false;

    /// <summary>The calls made so far, oldest first.</summary>
    public IReadOnlyList<AudioCall> Calls => calls;

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls() => calls.Clear();

    private protected override bool LoadCore(string id, string fullPath)
    {
        lengths[id] = WavLength.Read(fullPath) ?? DefaultLength;
        Record(new AudioCall(AudioCallKind.Load, id, -1, 0f, 0f, false));
        return true;
    }

    private protected override void PlayCore(string id, float volume, float pitch) =>
        Record(new AudioCall(AudioCallKind.Play, id, -1, volume, pitch, false));

    private protected override void StopCore(string id) => Record(new AudioCall(AudioCallKind.Stop, id, -1, 0f, 0f, false));

    private protected override void UnloadCore(string id)
    {
        lengths.Remove(id);
        Record(new AudioCall(AudioCallKind.Unload, id, -1, 0f, 0f, false));
    }

    private protected override int StartVoiceCore(string id, float volume, float pitch, bool loop)
    {
        var voice = voicesInUse.IndexOf(false);
        if (voice < 0)
        {
            voice = voicesInUse.Count;
            voicesInUse.Add(true);
        }
        else
        {
            voicesInUse[voice] = true;
        }

        Record(new AudioCall(AudioCallKind.StartVoice, id, voice, volume, pitch, loop));
        return voice;
    }

    private protected override void SetVoiceVolumeCore(int voice, float volume) =>
        Record(new AudioCall(AudioCallKind.SetVoiceVolume, null, voice, volume, 0f, false));

    private protected override void SetVoicePitchCore(int voice, float pitch) =>
        Record(new AudioCall(AudioCallKind.SetVoicePitch, null, voice, 0f, pitch, false));

    private protected override void StopVoiceCore(int voice)
    {
        if (voice < voicesInUse.Count)
        {
            voicesInUse[voice] = false;
        }

        Record(new AudioCall(AudioCallKind.StopVoice, null, voice, 0f, 0f, false));
    }

    private protected override float SoundLengthCore(string id) => lengths.GetValueOrDefault(id, DefaultLength);

    private void Record(AudioCall call)
    {
        if (calls.Count >= MaxRecordedCalls)
        {
            calls.RemoveRange(0, MaxRecordedCalls / 4);
        }

        calls.Add(call);
    }
}

/// <summary>What a <see cref="NullAudioPlayer"/> was asked to do.</summary>
public enum AudioCallKind
{
    Load = 0,
    Unload = 1,
    Play = 2,
    Stop = 3,
    StartVoice = 4,
    SetVoiceVolume = 5,
    StopVoice = 6,
    SetVoicePitch = 7,
}

/// <summary>One call to a <see cref="NullAudioPlayer"/>: the sound id (none for voice calls), the voice, the volume after the master volume, the pitch and looping.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, string? Id, int Voice, float Volume, float Pitch, bool Loop);
