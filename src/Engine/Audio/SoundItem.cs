using Engine.Assets;

namespace Engine.Audio;

/// <summary>The kind of a sound item's play: each kind has its own volume, and a new music or ambience sound replaces the one playing.</summary>
public enum SoundCategory
{
    Effect = 0,
    Music = 1,
    Ambience = 2,
}

/// <summary>
/// One sound of the sound-item table: its id, its file under <c>assets/</c>, whether it loops, its volume, the
/// distance at which it fades to silence when played at a point, how many of it play at once, and its priority
/// among all voices (higher is kept longer). Content data.
/// </summary>
public sealed class SoundItem
{
    public string id { get; set; } = string.Empty;

    /// <summary>The sound file, a path under <c>assets/</c> such as "sounds/hit.wav".</summary>
    public string file { get; set; } = string.Empty;

    public bool loop { get; set; }

    /// <summary>Factor on every play's volume, 0 to 1.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Metres from the listener at which a positioned play has faded to silence.</summary>
    public float maxDistance { get; set; } = 40f;

    /// <summary>The most plays of this sound at once; another play ends the oldest.</summary>
    public int voiceLimit { get; set; } = 4;

    /// <summary>Importance when all voices are busy: the lowest (play priority offset included) is dropped.</summary>
    public int priority { get; set; }

    /// <summary>The name of the item's category (<see cref="SoundItemCategory"/>), whose mixer group scales it; empty for none.</summary>
    public string category { get; set; } = string.Empty;
}

/// <summary>
/// The sound-item table: the sounds the game plays by id and the categories they play in. Content:
/// <c>sounds.settings.json</c> holding <c>{ "$type": "SoundItemTable", "items": [ { "id": "hit", "file":
/// "sounds/hit.wav" } ] }</c>; the game hands it to <see cref="SoundItems.AddTable"/>.
/// </summary>
[ContentType]
public sealed class SoundItemTable : SettingsAsset
{
    public List<SoundItem> items { get; set; } = [];

    /// <summary>Categories with their mixer groups; one of a name already known replaces it.</summary>
    public List<SoundItemCategory> categories { get; set; } = [];
}
