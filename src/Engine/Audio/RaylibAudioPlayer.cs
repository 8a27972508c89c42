using Engine.Logging;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Sounds through Raylib's audio device. Each loaded sound gets a few voices so that it can overlap itself; a
/// new play takes a free voice, or the next one in turn when all are busy. The sound items' voices take voices of
/// their own (more are made as needed), which plain plays never take over; looping ones start again when they end.
/// When no device opens (no sound card) it logs that once and behaves as the null player: sounds still load by id
/// and plays are still reported. Main thread; one per process.
/// </summary>
public sealed class RaylibAudioPlayer : AudioPlayer
{
    /// <summary>Copies of one sound that can play at once.</summary>
    public const int VoicesPerSound = 4;

    private readonly Dictionary<string, Voices> sounds = new(StringComparer.Ordinal);
    private readonly List<VoiceSlot> slots = [];
    private readonly bool available;

    /// <summary>
    /// Opens the default sound device, unless <paramref name="openDevice"/> is false (no sound card): then no device is
    /// opened and sounds are kept by id and length only, as when a device fails to open. Main thread, at start-up.
    /// </summary>
    public RaylibAudioPlayer(string? assetsRoot = null, bool openDevice = true)
        : base(assetsRoot)
    {
        if (!openDevice)
        {
            Log.Info("No sound card: the game runs without sound.");
            return;
        }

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
            sounds[id] = new Voices([], WavLength.Read(fullPath) ?? NullAudioPlayer.DefaultLength);
            return true;
        }

        var sound = Raylib.LoadSound(fullPath);
        if (!Raylib.IsSoundValid(sound))
        {
            return false;
        }

        var voices = new List<Sound>(VoicesPerSound) { sound };
        for (var i = 1; i < VoicesPerSound; i++)
        {
            voices.Add(Raylib.LoadSoundAlias(sound));
        }

        var rate = sound.Stream.SampleRate;
        sounds[id] = new Voices(voices, rate > 0 ? sound.FrameCount / (float)rate : 0f);
        return true;
    }

    private protected override void PlayCore(string id, float volume, float pitch)
    {
        if (!available || !sounds.TryGetValue(id, out var voices) || voices.Take(reserve: false) is not { } index)
        {
            return;
        }

        var voice = voices.All[index];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    private protected override void StopCore(string id)
    {
        if (available && sounds.TryGetValue(id, out var voices))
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

        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Owner == voices)
            {
                slots[i] = default;
            }
        }

        if (!available)
        {
            return;
        }

        // Aliases share the first sound's samples, so they go first.
        for (var i = voices.All.Count - 1; i >= 1; i--)
        {
            Raylib.UnloadSoundAlias(voices.All[i]);
        }

        Raylib.UnloadSound(voices.All[0]);
    }

    private protected override int StartVoiceCore(string id, float volume, float pitch, bool loop)
    {
        if (!sounds.TryGetValue(id, out var voices))
        {
            return -1;
        }

        var alias = -1;
        if (available)
        {
            if (voices.Take(reserve: true) is not { } taken)
            {
                return -1;
            }

            alias = taken;
            var sound = voices.All[alias];
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, pitch);
            Raylib.PlaySound(sound);
        }

        var slot = new VoiceSlot(voices, alias, loop, true);
        for (var i = 0; i < slots.Count; i++)
        {
            if (!slots[i].Used)
            {
                slots[i] = slot;
                return i;
            }
        }

        slots.Add(slot);
        return slots.Count - 1;
    }

    private protected override void SetVoiceVolumeCore(int voice, float volume)
    {
        if (available && voice < slots.Count && slots[voice] is { Used: true, Alias: >= 0 } slot)
        {
            Raylib.SetSoundVolume(slot.Owner!.All[slot.Alias], volume);
        }
    }

    private protected override void SetVoicePitchCore(int voice, float pitch)
    {
        if (available && voice < slots.Count && slots[voice] is { Used: true, Alias: >= 0 } slot)
        {
            Raylib.SetSoundPitch(slot.Owner!.All[slot.Alias], pitch);
        }
    }

    private protected override void StopVoiceCore(int voice)
    {
        if (voice >= slots.Count || !slots[voice].Used)
        {
            return;
        }

        var slot = slots[voice];
        slots[voice] = default;
        if (available && slot.Alias >= 0)
        {
            Raylib.StopSound(slot.Owner!.All[slot.Alias]);
            slot.Owner.Release(slot.Alias);
        }
    }

    private protected override float SoundLengthCore(string id) => sounds.TryGetValue(id, out var voices) ? voices.Length : 0f;

    private protected override void UpdateVoicesCore()
    {
        if (!available)
        {
            return;
        }

        foreach (var slot in slots)
        {
            if (slot is { Used: true, Loop: true, Alias: >= 0 })
            {
                var sound = slot.Owner!.All[slot.Alias];
                if (!Raylib.IsSoundPlaying(sound))
                {
                    Raylib.PlaySound(sound);
                }
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (available)
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>A sound item's voice: the sound's voices it took one of, which one, and whether it loops.</summary>
    private readonly record struct VoiceSlot(Voices? Owner, int Alias, bool Loop, bool Used);

    /// <summary>The aliases of one loaded sound; the sound items' voices reserve theirs, plain plays share the rest.</summary>
    private sealed class Voices(List<Sound> all, float length)
    {
        /// <summary>The most aliases one sound makes for voices.</summary>
        private const int MaxAliases = 64;

        private readonly List<bool> reserved = [.. Enumerable.Repeat(false, all.Count)];
        private int next;

        public List<Sound> All { get; } = all;

        public float Length { get; } = length;

        /// <summary>A voice that is neither reserved nor playing; for a plain play, the next unreserved one in turn when all play.</summary>
        public int? Take(bool reserve)
        {
            for (var i = 0; i < All.Count; i++)
            {
                if (!reserved[i] && !Raylib.IsSoundPlaying(All[i]))
                {
                    reserved[i] = reserve;
                    return i;
                }
            }

            if (reserve)
            {
                if (All.Count >= MaxAliases || All.Count == 0)
                {
                    return null;
                }

                All.Add(Raylib.LoadSoundAlias(All[0]));
                reserved.Add(true);
                return All.Count - 1;
            }

            for (var tries = 0; tries < All.Count; tries++)
            {
                var index = next;
                next = (next + 1) % All.Count;
                if (!reserved[index])
                {
                    return index;
                }
            }

            return null;
        }

        public void Release(int alias) => reserved[alias] = false;
    }
}
