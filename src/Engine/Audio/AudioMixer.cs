using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A mixer of the sound-item player: its groups, each with a volume of its own in decibels, and parameters that a
/// group exposes by name (<see cref="AudioMixerGroup.exposedVolume"/>), which the game sets to override that volume
/// and clears to give the mixer's own value back. A sound item reaches a group through its category
/// (<see cref="SoundItemCategory"/>). Content <c>{ "$type": "AudioMixer", "groups": [ { "name": "Music",
/// "exposedVolume": "musicVol" } ] }</c> in a <c>*.settings.json</c> file; the values set at run time live on the
/// loaded asset and last while it is loaded. Main thread.
/// </summary>
[ContentType]
public sealed class AudioMixer : SettingsAsset, ISettingsCallbacks
{
    /// <summary>Decibels at or below which a group is silent.</summary>
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, float> setValues = new(StringComparer.Ordinal);

    /// <summary>The mixer's groups.</summary>
    public List<AudioMixerGroup> groups { get; set; } = [];

    /// <summary>Adds a group made in code (tests, tools) and answers it.</summary>
    public AudioMixerGroup AddGroup(string name, float volume = 0f, string exposedVolume = "")
    {
        var group = new AudioMixerGroup { name = name ?? string.Empty, volume = volume, exposedVolume = exposedVolume ?? string.Empty, audioMixer = this };
        groups.Add(group);
        return group;
    }

    /// <summary>The first group of the name, or none.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in groups)
        {
            if (group is not null && string.Equals(group.name, name, StringComparison.Ordinal))
            {
                group.audioMixer = this;
                return group;
            }
        }

        return null;
    }

    /// <summary>
    /// Sets an exposed parameter (decibels for a volume); a value that is not a number is refused. Answers false,
    /// changing nothing, when no group exposes the name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!Exposes(name) || !float.IsFinite(value))
        {
            return false;
        }

        setValues[name] = value;
        return true;
    }

    /// <summary>Clears an exposed parameter, so that the mixer's own value applies again; false when none is exposed by the name.</summary>
    public bool ClearFloat(string name)
    {
        if (!Exposes(name))
        {
            return false;
        }

        setValues.Remove(name);
        return true;
    }

    /// <summary>An exposed parameter's value now: the one set, else the exposing group's own; false when none is exposed by the name.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (setValues.TryGetValue(name, out value))
        {
            return true;
        }

        foreach (var group in groups)
        {
            if (group is not null && string.Equals(group.exposedVolume, name, StringComparison.Ordinal))
            {
                value = group.volume;
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a value was set for the parameter and not cleared since.</summary>
    public bool IsSet(string name) => name is not null && setValues.ContainsKey(name);

    /// <summary>The group's volume in decibels now: its exposed parameter's set value, else its own.</summary>
    internal float VolumeOf(AudioMixerGroup group) =>
        !string.IsNullOrEmpty(group.exposedVolume) && setValues.TryGetValue(group.exposedVolume, out var set) ? set : group.volume;

    void ISettingsCallbacks.OnBeforeStore()
    {
    }

    void ISettingsCallbacks.OnAfterLoad()
    {
        foreach (var group in groups)
        {
            if (group is not null)
            {
                group.audioMixer = this;
            }
        }
    }

    private bool Exposes(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var group in groups)
        {
            if (group is not null && string.Equals(group.exposedVolume, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>One group of an <see cref="AudioMixer"/>: its name, its own volume, and the parameter that exposes it. Content data.</summary>
public sealed class AudioMixerGroup
{
    public string name { get; set; } = string.Empty;

    /// <summary>The group's own volume in decibels (0: unchanged).</summary>
    public float volume { get; set; }

    /// <summary>The name under which the group's volume is exposed to the game; empty for none.</summary>
    public string exposedVolume { get; set; } = string.Empty;

    /// <summary>The mixer the group belongs to; set when the mixer is loaded or the group is looked up.</summary>
    [ContentIgnore]
    public AudioMixer? audioMixer { get; internal set; }

    /// <summary>The factor the group puts on its sounds now: 0 at or below <see cref="AudioMixer.SilentDecibels"/>, 1 at 0 dB.</summary>
    public float Attenuation
    {
        get
        {
            var decibels = audioMixer?.VolumeOf(this) ?? volume;
            return decibels <= AudioMixer.SilentDecibels ? 0f : Math.Min(1f, MathF.Pow(10f, decibels / 20f));
        }
    }
}
