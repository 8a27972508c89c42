using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Audio;

/// <summary>
/// One loop's sound items: the table by id and 32 voices over the loop's <see cref="AudioPlayer"/>. A play takes a
/// free voice; with none free, the voice of the lowest priority is dropped for it (the new play is refused when it
/// is the lowest itself). Once a frame after all updates (frame hook <see cref="FrameHook.AfterAllUpdates"/>) delays
/// run out, attached voices follow their transforms (a destroyed transform ends the sound), fades move, ended
/// voices are freed and changed volumes go to the player; all in unscaled time, so a paused game still fades its
/// sounds. Plays and frames allocate nothing once the table is loaded. Main thread.
/// </summary>
internal sealed class SoundItemPlayer
{
    public const int MaxVoices = 32;

    /// <summary>The pitch range a live change keeps to: far enough for engine and lift ramps, short of silence.</summary>
    public const float MinimumPitch = 0.05f;

    public const float MaximumPitch = 4f;

    // Frame times summed as floats leave a fade a hair above silence at its end; that hair counts as silence.
    private const float SilentFade = 1e-4f;

    private readonly EngineLoop loop;
    private readonly Dictionary<string, SoundItem> items = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly Dictionary<AudioClip, SoundItem> clipItems = [];
    private readonly Dictionary<string, SoundItemCategory> categoriesByName = new(StringComparer.Ordinal);
    private readonly List<SoundItemCategory> categories = [];
    private long sequence;

    public SoundItemPlayer(EngineLoop loop)
    {
        this.loop = loop;
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }

        loop.AddHook(FrameHook.AfterAllUpdates, Update);
    }

    public float EffectVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float AmbienceVolume { get; set; } = 1f;

    /// <summary>Voices in use, waiting ones included.</summary>
    public int ActiveVoices
    {
        get
        {
            var count = 0;
            foreach (var voice in voices)
            {
                count += voice.InUse ? 1 : 0;
            }

            return count;
        }
    }

    public bool IsKnown(string id) => id is not null && items.ContainsKey(id);

    public IReadOnlyList<SoundItemCategory> Categories => categories;

    /// <summary>Adds the category, or puts it in the place of the one of its name; a nameless one is logged and left out.</summary>
    public bool AddCategory(SoundItemCategory category)
    {
        if (category is null || string.IsNullOrEmpty(category.name))
        {
            Log.Error("A sound category without a name is left out.");
            return false;
        }

        if (categoriesByName.TryGetValue(category.name, out var known))
        {
            categories[categories.IndexOf(known)] = category;
        }
        else
        {
            categories.Add(category);
        }

        categoriesByName[category.name] = category;
        return true;
    }

    /// <summary>Adds the item and loads its file; a bad item is logged and left out.</summary>
    public bool Add(SoundItem item)
    {
        if (item is null || string.IsNullOrEmpty(item.id))
        {
            Log.Error("A sound item without an id is left out.");
            return false;
        }

        if (!loop.Audio.Load(item.id, item.file))
        {
            return false;
        }

        items[item.id] = item;
        reportedMissing.Remove(item.id);
        return true;
    }

    /// <summary>The item that plays a clip (made and its file loaded on first use); none when the file cannot be loaded.</summary>
    public SoundItem? ClipItem(AudioClip clip)
    {
        if (clipItems.TryGetValue(clip, out var item))
        {
            return item;
        }

        item = new SoundItem { id = "clip:" + (string.IsNullOrEmpty(clip.Key) ? clip.file : clip.Key), file = clip.file, voiceLimit = MaxVoices };
        if (!loop.Audio.Load(item.id, item.file))
        {
            return null;
        }

        clipItems[clip] = item;
        items[item.id] = item;
        return item;
    }

    /// <summary>Seconds one pass of a clip lasts, once it has been loaded.</summary>
    public float ClipLength(AudioClip clip) => clipItems.TryGetValue(clip, out var item) ? loop.Audio.SoundLength(item.id) : 0f;

    public SoundHandle Play(in PlayRequest request)
    {
        if (string.IsNullOrEmpty(request.Id) || !items.TryGetValue(request.Id, out var item))
        {
            if (request.Id is not null && reportedMissing.Add(request.Id))
            {
                Log.Warning($"Sound item '{request.Id}' is not in the sound table; it is not played.");
            }

            return SoundHandle.None;
        }

        var priority = item.priority + request.PriorityOffset;
        var free = TakeVoice(item, request.Category, priority);
        if (free < 0)
        {
            return SoundHandle.None;
        }

        var voice = voices[free];
        voice.InUse = true;
        voice.Item = item;
        voice.Category = request.Category;
        voice.Priority = priority;
        voice.Order = ++sequence;
        voice.Volume = float.IsFinite(request.Volume) ? Math.Clamp(request.Volume, 0f, 1f) : 0f;
        voice.Pitch = float.IsFinite(request.Pitch) && request.Pitch > 0f ? request.Pitch : 1f;
        voice.Loop = request.Loop ?? item.loop;
        voice.MaxDistance = request.MaxDistance ?? item.maxDistance;
        voice.Fade = 1f;
        voice.FadeRate = 0f;
        voice.DelayLeft = float.IsFinite(request.Delay) ? Math.Max(0f, request.Delay) : 0f;
        voice.Length = loop.Audio.SoundLength(item.id);
        voice.Elapsed = float.IsFinite(request.StartTime) ? Math.Clamp(request.StartTime, 0f, Math.Max(0f, voice.Length)) : 0f;
        voice.Positioned = request.Positioned;
        voice.Position = request.Parent?.Position ?? request.Position;
        voice.Parent = request.Parent;
        voice.Offset = Vector3.Zero;
        voice.Sent = -1f;
        if (voice.DelayLeft <= 0f)
        {
            Start(voice);
        }

        return new SoundHandle(this, free, voice.Generation);
    }

    /// <summary>The voice of a handle while it still plays that handle's sound.</summary>
    public Voice? Find(int index, int generation)
    {
        if ((uint)index >= (uint)voices.Length)
        {
            return null;
        }

        var voice = voices[index];
        return voice.InUse && voice.Generation == generation ? voice : null;
    }

    /// <summary>The volume that reaches the player now for a voice.</summary>
    public float Level(Voice voice)
    {
        var category = voice.Category switch
        {
            SoundCategory.Music => MusicVolume,
            SoundCategory.Ambience => AmbienceVolume,
            _ => EffectVolume,
        };
        var level = voice.Volume * voice.Fade * Math.Clamp(voice.Item.volume, 0f, 1f) * Math.Clamp(category, 0f, 1f);
        if (voice.Item.category is { Length: > 0 } name && categoriesByName.TryGetValue(name, out var mixed) && mixed.MixerGroup is { } group)
        {
            level *= group.Attenuation;
        }

        if (voice.Positioned && level > 0f)
        {
            var distance = Vector3.Distance(AudioPlayer.ListenerPosition(), voice.Position);
            level *= SoundFalloff.Volume(distance, loop.Audio.NearDistance, voice.MaxDistance);
        }

        return level;
    }

    public void FadeIn(int index, int generation, float seconds)
    {
        if (Find(index, generation) is not { } voice)
        {
            return;
        }

        voice.DestroyAtSilence = false;
        if (!(seconds > 0f))
        {
            voice.Fade = 1f;
            voice.FadeRate = 0f;
            return;
        }

        voice.Fade = 0f;
        voice.FadeRate = 1f / seconds;
    }

    public void FadeOut(int index, int generation, float seconds)
    {
        if (Find(index, generation) is not { } voice)
        {
            return;
        }

        if (!(seconds > 0f) || voice.Fade <= 0f)
        {
            Free(voice);
            return;
        }

        voice.FadeRate = -voice.Fade / seconds;
        voice.DestroyAtSilence = true;
    }

    /// <summary>Changes a voice's pitch; a started voice hears it at once, a waiting one starts at it.</summary>
    public void SetPitch(int index, int generation, float pitch)
    {
        if (Find(index, generation) is not { } voice)
        {
            return;
        }

        var clamped = float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, MinimumPitch, MaximumPitch) : 1f;
        if (clamped == voice.Pitch)
        {
            return;
        }

        voice.Pitch = clamped;
        if (voice.Started)
        {
            loop.Audio.SetVoicePitch(voice.Backend, clamped);
        }
    }

    public void Destroy(int index, int generation)
    {
        if (Find(index, generation) is { } voice)
        {
            Free(voice);
        }
    }

    public void Attach(int index, int generation, Transform? parent, bool keepWorldPosition)
    {
        if (Find(index, generation) is not { } voice)
        {
            return;
        }

        voice.Parent = parent;
        voice.Offset = parent is not null && keepWorldPosition ? voice.Position - parent.Position : Vector3.Zero;
        if (parent is not null)
        {
            voice.Position = parent.Position + voice.Offset;
        }
    }

    /// <summary>Frees every voice of the kind.</summary>
    public void StopCategory(SoundCategory category)
    {
        foreach (var voice in voices)
        {
            if (voice.InUse && voice.Category == category)
            {
                Free(voice);
            }
        }
    }

    public void StopAll()
    {
        foreach (var voice in voices)
        {
            if (voice.InUse)
            {
                Free(voice);
            }
        }
    }

    private void Update()
    {
        loop.Audio.UpdateVoices();
        var delta = Time.UnscaledDeltaTime;
        foreach (var voice in voices)
        {
            if (!voice.InUse)
            {
                continue;
            }

            if (voice.Parent is { } parent)
            {
                if (parent.IsDestroyed)
                {
                    Free(voice);
                    continue;
                }

                voice.Position = parent.Position + voice.Offset;
            }

            if (!voice.Started)
            {
                voice.DelayLeft -= delta;
                if (voice.DelayLeft > 0f)
                {
                    continue;
                }

                Start(voice);
            }
            else
            {
                voice.Elapsed += delta * voice.Pitch;
                if (!voice.Loop && voice.Elapsed >= voice.Length)
                {
                    Free(voice);
                    continue;
                }
            }

            if (voice.FadeRate != 0f)
            {
                voice.Fade += voice.FadeRate * delta;
                if (voice.Fade >= 1f && voice.FadeRate > 0f)
                {
                    voice.Fade = 1f;
                    voice.FadeRate = 0f;
                }
                else if (voice.Fade <= SilentFade)
                {
                    voice.Fade = 0f;
                    voice.FadeRate = 0f;
                    if (voice.DestroyAtSilence)
                    {
                        Free(voice);
                        continue;
                    }
                }
            }

            Send(voice);
        }
    }

    /// <summary>
    /// A voice for a new play: the oldest of the same item when it is at its limit, the playing music or ambience
    /// for a new one of that kind, a free voice, or else the voice of the lowest priority (oldest first) unless the
    /// new play ranks lower still. Answers -1 when the play is refused.
    /// </summary>
    private int TakeVoice(SoundItem item, SoundCategory category, int priority)
    {
        var sameItem = 0;
        var oldestSame = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            var voice = voices[i];
            if (!voice.InUse)
            {
                continue;
            }

            if (category != SoundCategory.Effect && voice.Category == category)
            {
                Free(voice);
                continue;
            }

            if (voice.Item == item)
            {
                sameItem++;
                if (oldestSame < 0 || voice.Order < voices[oldestSame].Order)
                {
                    oldestSame = i;
                }
            }
        }

        if (sameItem >= Math.Max(1, item.voiceLimit) && oldestSame >= 0)
        {
            Free(voices[oldestSame]);
            return oldestSame;
        }

        var lowest = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            var voice = voices[i];
            if (!voice.InUse)
            {
                return i;
            }

            if (lowest < 0 || voice.Priority < voices[lowest].Priority
                || (voice.Priority == voices[lowest].Priority && voice.Order < voices[lowest].Order))
            {
                lowest = i;
            }
        }

        if (priority < voices[lowest].Priority)
        {
            return -1;
        }

        Free(voices[lowest]);
        return lowest;
    }

    private void Start(Voice voice)
    {
        voice.Started = true;
        voice.DelayLeft = 0f;
        var level = Level(voice);
        voice.Backend = loop.Audio.StartVoice(voice.Item.id, level, voice.Pitch, voice.Loop);
        voice.Sent = level;
    }

    private void Send(Voice voice)
    {
        var level = Level(voice);
        if (MathF.Abs(level - voice.Sent) > 1e-4f)
        {
            voice.Sent = level;
            loop.Audio.SetVoiceVolume(voice.Backend, level);
        }
    }

    private void Free(Voice voice)
    {
        if (voice.Started)
        {
            loop.Audio.StopVoice(voice.Backend);
        }

        voice.InUse = false;
        voice.Started = false;
        voice.Backend = -1;
        voice.Parent = null;
        voice.DestroyAtSilence = false;
        voice.Generation++;
    }

    /// <summary>What one play asks for.</summary>
    internal readonly record struct PlayRequest(string Id, SoundCategory Category, float Volume, float Delay, float StartTime, int PriorityOffset, bool Positioned, Vector3 Position, Transform? Parent)
    {
        /// <summary>A pitch other than the item's 1 (plain audio sources).</summary>
        public float Pitch { get; init; } = 1f;

        /// <summary>Looping other than the item's (plain audio sources).</summary>
        public bool? Loop { get; init; }

        /// <summary>A distance of silence other than the item's (plain audio sources).</summary>
        public float? MaxDistance { get; init; }
    }

    /// <summary>One of the 32 voices: the sound it plays and how.</summary>
    internal sealed class Voice
    {
        public int Generation;
        public bool InUse;
        public bool Started;
        public SoundItem Item = null!;
        public SoundCategory Category;
        public int Priority;
        public long Order;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public float MaxDistance;
        public float Fade;
        public float FadeRate;
        public bool DestroyAtSilence;
        public float DelayLeft;
        public float Elapsed;
        public float Length;
        public bool Positioned;
        public Vector3 Position;
        public Transform? Parent;
        public Vector3 Offset;
        public int Backend = -1;
        public float Sent;
    }
}
