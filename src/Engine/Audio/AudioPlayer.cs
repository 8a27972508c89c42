using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Plays sounds by id: <see cref="Load"/> binds an id to a sound file under <c>assets/</c>, then
/// <see cref="Play"/>, <see cref="PlayAt"/> and <see cref="Stop"/> address it by that id. Two kinds exist: the
/// Raylib player of a desktop run (when no sound device opens it logs so and plays nothing) and
/// <see cref="NullAudioPlayer"/> for headless runs. Failures are logged and answered with false, never thrown.
/// Reach the loop's player through <see cref="Audio"/>. Main thread.
/// </summary>
public abstract class AudioPlayer : IDisposable
{
    private readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly string assetsRoot;
    private float masterVolume = 1f;
    private bool disposed;

    private protected AudioPlayer(string? assetsRoot)
    {
        this.assetsRoot = assetsRoot ?? AssetFiles.DefaultRoot;
    }

    /// <summary>Raised for every sound that starts, with its id and its volume after falloff and the master volume.</summary>
    public event Action<string, float>? Played;

    /// <summary>Whether sound reaches a device; false for the null player and when no device could be opened.</summary>
    public abstract bool IsAvailable { get; }

    /// <summary>Factor on every sound's volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Distance in metres within which a positioned sound plays at full volume.</summary>
    public float NearDistance { get; set; } = 1f;

    /// <summary>Distance in metres at which a positioned sound has faded to silence.</summary>
    public float FarDistance { get; set; } = 40f;

    /// <summary>
    /// Binds the id to a sound file (a path under <c>assets/</c>, such as "sounds/hit.wav"; wav, ogg, mp3 and
    /// flac load) and loads it; loading an id again replaces its sound. Answers false, with the reason logged,
    /// when the path leaves the content folder or the file is missing or cannot be read.
    /// </summary>
    public bool Load(string id, string assetPath)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!AssetFiles.TryResolve(assetsRoot, assetPath ?? string.Empty, out var fullPath))
        {
            Log.Error($"Sound '{id}': '{assetPath}' is not a path inside the content folder.");
            return false;
        }

        if (!File.Exists(fullPath))
        {
            Log.Error($"Sound '{id}': {fullPath} was not found.");
            return false;
        }

        if (paths.ContainsKey(id))
        {
            Unload(id);
        }

        if (!LoadCore(id, fullPath))
        {
            Log.Error($"Sound '{id}': {fullPath} could not be loaded.");
            return false;
        }

        paths[id] = fullPath;
        reportedMissing.Remove(id);
        return true;
    }

    /// <summary>Whether a sound is loaded under the id.</summary>
    public bool IsLoaded(string id) => paths.ContainsKey(id);

    /// <summary>
    /// Starts the sound at a volume (0 to 1, times <see cref="MasterVolume"/>) and pitch (1 is unchanged); a sound
    /// already playing plays again over itself. Answers false for an unknown id (logged once per id).
    /// </summary>
    public bool Play(string id, float volume = 1f, float pitch = 1f)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!paths.ContainsKey(id))
        {
            if (reportedMissing.Add(id))
            {
                Log.Warning($"Sound '{id}' is not loaded; it is not played.");
            }

            return false;
        }

        var effective = Level(volume);
        var clampedPitch = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        PlayCore(id, effective, clampedPitch);
        Played?.Invoke(id, effective);
        return true;
    }

    /// <summary>
    /// Starts the sound as heard from a world point: its volume falls off with the distance from the listener
    /// (the enabled <see cref="AudioListener"/>, else the main camera, else the origin), full within
    /// <see cref="NearDistance"/> and silent from <see cref="FarDistance"/>.
    /// </summary>
    public bool PlayAt(string id, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        var distance = Vector3.Distance(ListenerPosition(), position);
        return Play(id, volume * SoundFalloff.Volume(distance, NearDistance, FarDistance), pitch);
    }

    /// <summary>
    /// Starts one controllable voice of a loaded sound (the sound items' voices): its volume (0 to 1, times
    /// <see cref="MasterVolume"/>) can change while it plays, a looping voice repeats until stopped. Answers the
    /// voice's number, or -1 for an unknown id.
    /// </summary>
    internal int StartVoice(string id, float volume, float pitch, bool loop)
    {
        if (disposed || !paths.ContainsKey(id))
        {
            return -1;
        }

        var effective = Level(volume);
        var voice = StartVoiceCore(id, effective, float.IsFinite(pitch) && pitch > 0f ? pitch : 1f, loop);
        if (voice >= 0)
        {
            Played?.Invoke(id, effective);
        }

        return voice;
    }

    /// <summary>Sets a voice's volume (0 to 1, times the master volume).</summary>
    internal void SetVoiceVolume(int voice, float volume)
    {
        if (!disposed && voice >= 0)
        {
            SetVoiceVolumeCore(voice, Level(volume));
        }
    }

    /// <summary>Sets a voice's pitch (1 is unchanged) while it plays.</summary>
    internal void SetVoicePitch(int voice, float pitch)
    {
        if (!disposed && voice >= 0)
        {
            SetVoicePitchCore(voice, pitch);
        }
    }

    /// <summary>Stops a voice and frees its number.</summary>
    internal void StopVoice(int voice)
    {
        if (!disposed && voice >= 0)
        {
            StopVoiceCore(voice);
        }
    }

    /// <summary>Seconds one pass of the loaded sound lasts; 0 for an unknown id.</summary>
    internal float SoundLength(string id) => !disposed && paths.ContainsKey(id) ? SoundLengthCore(id) : 0f;

    /// <summary>Once a frame: restarts looping voices that came to their end.</summary>
    internal void UpdateVoices()
    {
        if (!disposed)
        {
            UpdateVoicesCore();
        }
    }

    /// <summary>Stops every playing copy of the sound; nothing happens for an unknown id.</summary>
    public void Stop(string id)
    {
        if (!disposed && paths.ContainsKey(id))
        {
            StopCore(id);
        }
    }

    /// <summary>Stops every sound.</summary>
    public void StopAll()
    {
        if (disposed)
        {
            return;
        }

        foreach (var id in paths.Keys)
        {
            StopCore(id);
        }
    }

    /// <summary>Frees the sound of the id; nothing happens for an unknown id.</summary>
    public void Unload(string id)
    {
        if (!disposed && paths.Remove(id))
        {
            UnloadCore(id);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var id in paths.Keys)
        {
            UnloadCore(id);
        }

        paths.Clear();
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private protected abstract bool LoadCore(string id, string fullPath);

    private protected abstract void PlayCore(string id, float volume, float pitch);

    private protected abstract void StopCore(string id);

    private protected abstract void UnloadCore(string id);

    private protected abstract int StartVoiceCore(string id, float volume, float pitch, bool loop);

    private protected abstract void SetVoiceVolumeCore(int voice, float volume);

    private protected abstract void SetVoicePitchCore(int voice, float pitch);

    private protected abstract void StopVoiceCore(int voice);

    private protected abstract float SoundLengthCore(string id);

    private protected virtual void UpdateVoicesCore()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    private float Level(float volume) => Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * masterVolume;

    /// <summary>Where the player hears from: the most recently enabled listener, else the main camera, else the origin.</summary>
    internal static Vector3 ListenerPosition()
    {
        var loop = EngineLoop.CurrentOrNull;
        if (loop is null)
        {
            return Vector3.Zero;
        }

        var listeners = loop.AudioListeners;
        if (listeners.Count > 0)
        {
            return listeners[^1].Transform.Position;
        }

        return Camera.Main?.Transform.Position ?? Vector3.Zero;
    }
}
