using Engine.Assets;
using Engine.Audio;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>A button's click sound: <see cref="OnClick"/> (bound to the button in the scene) plays <see cref="clickAudioID"/> at the button. Main thread.</summary>
[ContentType]
public sealed class UIButtonUtils : Component
{
    /// <summary>The sound id played; empty plays nothing.</summary>
    public string clickAudioID = string.Empty;

    /// <summary>Plays the click sound at the button's world position, when the sound player exists.</summary>
    public void OnClick()
    {
        if (SoundItems.ControllerExists && !string.IsNullOrEmpty(clickAudioID))
        {
            SoundItems.PlayAt(clickAudioID, Transform.Position);
        }
    }
}
