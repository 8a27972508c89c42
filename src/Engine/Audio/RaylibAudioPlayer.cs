using Raylib_cs;

namespace Engine;

/// <summary>
/// Sounds through Raylib's audio device. Each loaded sound gets a few voices so that it can overlap itself; a
/// new play takes a free voice, or the next one in turn when all are busy. When no device opens (no sound card)
/// it logs that once and behaves as the null player: sounds still load by id and plays are still reported.
/// Main thread; one per process.
/// </summary>
public sealed class RaylibAudioPlayer : AudioPlayer
{
    /// <summary>Copies of one sound that can play at once.</summary>
    public const int VoicesPerSound = 4;

    private readonly Dictionary<string, Voices> sounds = new(StringComparer.Ordinal);
    private readonly bool available;

    /// <summary>Opens the default sound device; main thread, at start-up.</summary>
    public RaylibAudioPlayer(string? assetsRoot = null)
        : base(assetsRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        available = Raylib.IsAudioDeviceReady();
        if (!available)
        {
            Log.Warning("No sound device could be opened; the game runs without sound.");
        }
    }

    public override bool IsAvailable => available;

    private protected override bool LoadCore(string id, string fullPath)
    {
        if (!available)
        {
            return true;
        }

        var sound = Raylib.LoadSound(fullPath);
        if (!Raylib.IsSoundValid(sound))
        {
            return false;
        }

        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        sounds[id] = new Voices(voices);
        return true;
    }

    private protected override void PlayCore(string id, float volume, float pitch)
    {
        if (!sounds.TryGetValue(id, out var voices))
        {
            return;
        }

        var voice = voices.Take();
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    private protected override void StopCore(string id)
    {
        if (sounds.TryGetValue(id, out var voices))
        {
            foreach (var voice in voices.All)
            {
                Raylib.StopSound(voice);
            }
        }
    }

    private protected override void UnloadCore(string id)
    {
        if (!sounds.Remove(id, out var voices))
        {
            return;
        }

        // Aliases share the first sound's samples, so they go first.
        for (var i = voices.All.Length - 1; i >= 1; i--)
        {
            Raylib.UnloadSoundAlias(voices.All[i]);
        }

        Raylib.UnloadSound(voices.All[0]);
    }

    protected override void Dispose(bool disposing)
    {
        if (available)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Voices(Sound[] all)
    {
        private int next;

        public Sound[] All { get; } = all;

        public Sound Take()
        {
            for (var i = 0; i < All.Length; i++)
            {
                if (!Raylib.IsSoundPlaying(All[i]))
                {
                    return All[i];
                }
            }

            var voice = All[next];
            next = (next + 1) % All.Length;
            return voice;
        }
    }
}
