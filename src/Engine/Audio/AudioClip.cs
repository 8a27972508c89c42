using Engine.Assets;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// A sound file that plain <see cref="AudioSource"/>s play: content <c>{ "$type": "AudioClip", "file": "sounds/hit.wav" }</c>
/// in a <c>*.settings.json</c> file, loaded into the loop's player on its first play. Main thread.
/// </summary>
[ContentType]
public sealed class AudioClip : SettingsAsset
{
    /// <summary>The sound file, a path under <c>assets/</c>.</summary>
    public string file { get; set; } = string.Empty;

    /// <summary>Seconds one pass lasts; 0 until the clip has been played (and so loaded) once.</summary>
    [ContentIgnore]
    public float length => EngineLoop.CurrentOrNull?.SoundItems.ClipLength(this) ?? 0f;

    public override string ToString() => string.IsNullOrEmpty(Key) ? file : Key;
}
