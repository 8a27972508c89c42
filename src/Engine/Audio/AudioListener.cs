using Engine.Assets;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Where the player hears from: sounds played at a point are as loud as their distance from the most recently
/// enabled listener allows (see <see cref="AudioPlayer.PlayAt"/>). Without one, the main camera hears. Main thread.
/// </summary>
[ContentType]
public sealed class AudioListener : Component
{
    protected override void OnEnable() => Loop.AudioListeners.Add(this);

    protected override void OnDisable() => Loop.AudioListeners.Remove(this);
}
